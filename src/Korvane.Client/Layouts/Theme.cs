using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The look every screen shares: the palette, the three type sizes, and factories for the common pieces (the
/// gradient background, panels, labels, styled buttons, input fields, the close button, the modal veil).
/// Everything is drawn with the engine's picture shapes; positions are units of the 1280 x 720 canvas.
/// </summary>
internal static class Theme
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    public const float TitleSize = 44;
    public const float BodySize = 28;
    public const float SmallSize = 20;

    public static readonly Color Navy = Color.FromHex("#0B1026");
    public static readonly Color Indigo = Color.FromHex("#1B2450");
    public static readonly Color PanelFill = Color.FromHex("#141B3D").WithAlpha(0.92f);
    public static readonly Color Gold = Color.FromHex("#F5C542");
    public static readonly Color PanelBorder = Gold.WithAlpha(0.4f);
    public static readonly Color Crimson = Color.FromHex("#C0283B");
    public static readonly Color Midnight = Color.FromHex("#1E2A5A");
    public static readonly Color Green = Color.FromHex("#2EAD5B");
    public static readonly Color Teal = Color.FromHex("#1FA5A0");
    public static readonly Color Slate = Color.FromHex("#3A4266");
    public static readonly Color TextWhite = Color.FromHex("#F4F6FF");
    public static readonly Color Amber = Color.FromHex("#FFB547");
    public static readonly Color ErrorRed = Color.FromHex("#FF6B6B");
    public static readonly Color CardFill = Color.FromHex("#182050");
    public static readonly Color FieldFill = Color.FromHex("#0E1433");
    public static readonly Color Placeholder = Color.FromHex("#8A90B0");

    public static Rect FullCanvas => new(0, 0, CanvasWidth, CanvasHeight);

    public static ScreenObject Root(string name) => new(name, FullCanvas);

    /// <summary>The vertical navy-to-indigo gradient with a faint radial glow centred on <paramref name="glow"/>.</summary>
    public static ScreenObject Background(ScreenObject parent, string name, Vector2 glow, float glowRadius)
    {
        var picture = new Picture(name, CanvasWidth, CanvasHeight) { IsSoft = true }.Gradient(FullCanvas, Navy, Indigo);
        // Concentric discs of low alpha add up to a soft glow that fades outwards.
        const int steps = 16;
        for (var i = steps; i >= 1; i--)
        {
            picture.Circle(glow, glowRadius * i / steps, Color.FromHex("#3A4FB0").WithAlpha(0.02f));
        }

        var background = parent.AddChild(name, FullCanvas);
        background.Add<Image>().Picture = picture;
        return background;
    }

    /// <summary>A rounded panel with the thin gold border.</summary>
    public static Picture PanelPicture(string name, float width, float height, float corner = 16, Color? fill = null) =>
        new Picture(name, width, height)
            .Rect(new Rect(0, 0, width, height), fill ?? PanelFill, corner)
            .Outline(new Rect(1, 1, width - 2, height - 2), PanelBorder, 2, corner);

    public static ScreenObject Panel(ScreenObject parent, string name, Rect rect, Color? fill = null)
    {
        var panel = parent.AddChild(name, rect);
        panel.Add<Image>().Picture = PanelPicture(name, rect.Width, rect.Height, fill: fill);
        return panel;
    }

    public static Label Text(
        ScreenObject parent, string name, Rect rect, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = parent.AddChild(name, rect).Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a soft top highlight and its caption; the renderer adds hover, press and grey looks.</summary>
    public static Button Button(ScreenObject parent, string name, Rect rect, string caption, Color fill, float size = BodySize)
    {
        var obj = parent.AddChild(name, rect);
        var corner = Math.Min(14, rect.Height / 2);
        obj.Add<Image>().Picture = new Picture(name, rect.Width, rect.Height)
            .Rect(new Rect(0, 3, rect.Width, rect.Height - 3), Darker(fill, 0.7f), corner)
            .Rect(new Rect(0, 0, rect.Width, rect.Height - 3), fill, corner)
            .Rect(new Rect(6, 3, rect.Width - 12, (rect.Height / 2) - 4), Color.White.WithAlpha(0.08f), corner - 2);
        var button = obj.Add<Button>();
        Text(obj, "caption", new Rect(0, 0, rect.Width, rect.Height - 3), caption, size, TextWhite, bold: true);
        return button;
    }

    /// <summary>An X in a gold-ringed circle: the close button.</summary>
    public static Button CloseButton(ScreenObject parent, string name, Vector2 center, float radius = 28)
    {
        var size = radius * 2;
        var obj = parent.AddChild(name, new Rect(center.X - radius, center.Y - radius, size, size));
        var c = new Vector2(radius, radius);
        var arm = radius * 0.38f;
        obj.Add<Image>().Picture = new Picture(name, size, size)
            .Circle(c, radius, Slate)
            .Ring(c, radius - 3, radius, PanelBorder)
            .Line(c - new Vector2(arm, arm), c + new Vector2(arm, arm), 4, TextWhite)
            .Line(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), 4, TextWhite);
        return obj.Add<Button>();
    }

    public static InputField Field(ScreenObject parent, string name, Rect rect, string placeholder, bool masked = false)
    {
        var obj = parent.AddChild(name, rect);
        obj.Add<Image>().Picture = new Picture(name, rect.Width, rect.Height)
            .Rect(new Rect(0, 0, rect.Width, rect.Height), FieldFill, 12)
            .Outline(new Rect(1, 1, rect.Width - 2, rect.Height - 2), Slate, 2, 12);
        var field = obj.Add<InputField>();
        field.Placeholder = placeholder;
        field.Masked = masked;
        field.MaskCharacter = '\u2022';
        field.FontSize = 24;
        field.TextColor = TextWhite;
        field.PlaceholderColor = Placeholder;
        return field;
    }

    /// <summary>A modal layer over the whole canvas: 60% black, taking every click meant for what lies behind. Detached without a parent.</summary>
    public static ScreenObject Veil(ScreenObject? parent, string name)
    {
        var veil = new ScreenObject(name, FullCanvas);
        parent?.AddChild(veil);
        veil.BlocksPointer = true;
        veil.Add<Image>().Picture = new Picture(name, CanvasWidth, CanvasHeight).Rect(FullCanvas, Color.Black.WithAlpha(0.6f));
        return veil;
    }

    /// <summary>
    /// The modal card of a message: a centred panel 460 x 240 with its message and an OK button below it, which
    /// Enter and Escape press while the card shows, so a keyboard player needs no pointer to go on.
    /// </summary>
    public static (Label Message, Button Ok) MessageCard(ScreenObject veil, string messageName, string message, string okName)
    {
        // Opaque, so the form behind the veil does not show through the card.
        var card = Panel(veil, "card", new Rect((CanvasWidth - 460) / 2, (CanvasHeight - 240) / 2, 460, 240), CardFill);
        var label = Text(card, messageName, new Rect(30, 28, 400, 112), message, BodySize, TextWhite);
        var ok = Button(card, okName, new Rect(155, 160, 150, 56), "OK", Green);
        card.Add<KeyShortcuts>().shortcuts = [(Key.Enter, ok), (Key.Escape, ok)];
        return (label, ok);
    }

    public static Color Darker(Color color, float factor) =>
        new((byte)(color.R * factor), (byte)(color.G * factor), (byte)(color.B * factor), color.A);
}
