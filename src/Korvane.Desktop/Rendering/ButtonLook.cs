using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// How a button's state changes everything drawn inside it: hover brightens by 10%, a press darkens by 10% and
/// moves the button 2 units down, a button that takes no clicks turns grey, and a dimmed one is drawn at 45%.
/// </summary>
internal readonly record struct ButtonLook(float Brightness, bool Greyed, float ShiftY)
{
    public const float PressShift = 2;

    public const float DimBrightness = 0.45f;

    private static readonly Color DisabledGrey = Color.FromHex("#5B607A");

    public static ButtonLook None { get; } = new(1, false, 0);

    public static ButtonLook Of(Button button) =>
        !button.Interactable ? new ButtonLook(1, true, 0)
        : button.Dimmed ? new ButtonLook(DimBrightness, false, 0)
        : button.IsPressed ? new ButtonLook(0.9f, false, PressShift)
        : button.IsHovered ? new ButtonLook(1.1f, false, 0)
        : None;

    /// <summary>A button inside a button: greyed stays greyed, brightness and shift add up.</summary>
    public ButtonLook Then(ButtonLook inner) =>
        new(Brightness * inner.Brightness, Greyed || inner.Greyed, ShiftY + inner.ShiftY);

    public Color Apply(Color color)
    {
        if (Greyed)
        {
            // Keep a hint of the original lightness, mixed half-way into the slate grey, half as opaque.
            var luma = (byte)((0.299f * color.R) + (0.587f * color.G) + (0.114f * color.B));
            return new Color(
                Mix(luma, DisabledGrey.R),
                Mix(luma, DisabledGrey.G),
                Mix(luma, DisabledGrey.B),
                (byte)(color.A / 2));
        }

        return Brightness == 1 ? color : new Color(Scale(color.R), Scale(color.G), Scale(color.B), color.A);
    }

    private byte Scale(byte channel) => (byte)Math.Clamp(MathF.Round(channel * Brightness), 0, 255);

    private static byte Mix(byte a, byte b) => (byte)((a + b) / 2);
}
