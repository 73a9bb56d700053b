using System.Numerics;
using Korvane.Engine;

namespace Korvane.Desktop.Preview;

/// <summary>A screen of every widget, for working on the renderer until the game's screens are in.</summary>
internal static class PreviewScreens
{
    public const string First = "Preview";

    public static ScreenRegistry Create() => new ScreenRegistry().Add(First, Build);

    private static ScreenObject Build()
    {
        var root = new ScreenObject("Preview", new Rect(0, 0, 1280, 720));
        var bg = root.AddChild("bg", new Rect(0, 0, 1280, 720)).Add<Image>();
        bg.Picture = new Picture("bg", 1280, 720)
            .Gradient(new Rect(0, 0, 1280, 720), Color.FromHex("#0B1026"), Color.FromHex("#1B2450"))
            .Circle(new Vector2(640, 300), 260, Color.FromHex("#F5C542").WithAlpha(0.06f));

        var title = root.AddChild("title", new Rect(0, 200, 1280, 80)).Add<Label>();
        title.Text = "KORVANE";
        title.FontSize = 64;
        title.Bold = true;
        title.Color = Color.FromHex("#F5C542");

        var bar = root.AddChild("bar", new Rect(320, 470, 640, 18));
        bar.Add<Image>().Picture = new Picture("track", 640, 18).Rect(new Rect(0, 0, 640, 18), Color.FromHex("#3A4266"), 9);
        var fill = bar.AddChild("fill", new Rect(0, 0, 640, 18)).Add<Image>();
        fill.Picture = new Picture("fill", 640, 18).Rect(new Rect(0, 0, 640, 18), Color.FromHex("#F5C542"), 9);
        fill.FillAmount = 0.6f;

        var wheel = root.AddChild("wheel", new Rect(60, 420, 240, 240));
        var wheelPicture = new Picture("wheel", 200, 200);
        for (var i = 0; i < 10; i++)
        {
            wheelPicture.Pie(new Vector2(100, 100), 95, (i * 36) - 108, (i * 36) - 72, Color.FromHex(i % 2 == 0 ? "#C0283B" : "#1E2A5A"));
        }

        wheelPicture.Ring(new Vector2(100, 100), 90, 98, Color.FromHex("#F5C542")).Text("0", new Rect(85, 8, 30, 24), 20, Color.FromHex("#F5C542"));
        wheel.Add<Image>().Picture = wheelPicture;
        wheel.RotationZ = 20;

        var field = root.AddChild("field", new Rect(440, 540, 400, 56));
        field.Add<Image>().Picture = new Picture("field", 400, 56).Rect(new Rect(0, 0, 400, 56), Color.FromHex("#0B1026"), 12).Outline(new Rect(0, 0, 400, 56), Color.FromHex("#3A4266"), 2, 12);
        var input = field.Add<InputField>();
        input.Placeholder = "Password";
        input.Masked = true;
        input.MaskCharacter = '\u2022';
        input.TextColor = Color.FromHex("#F4F6FF");
        input.FontSize = 28;

        var buttonObject = root.AddChild("button", new Rect(440, 620, 400, 60));
        buttonObject.Add<Image>().Picture = new Picture("green", 400, 60).Rect(new Rect(0, 0, 400, 60), Color.FromHex("#2EAD5B"), 14);
        var button = buttonObject.Add<Button>();
        var text = buttonObject.AddChild("text", new Rect(0, 0, 400, 60)).Add<Label>();
        text.Text = "Login";
        text.FontSize = 28;
        text.Bold = true;
        button.AddClickHandler(() => title.Text = input.Text.Length == 0 ? "KORVANE" : $"{input.Text.Length} characters");
        input.SubmitButton = button;
        return root;
    }
}
