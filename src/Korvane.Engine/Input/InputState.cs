using System.Numerics;

namespace Korvane.Engine;

/// <summary>This frame's input as game code reads it.</summary>
public sealed class InputState
{
    private InputFrame frame = InputFrame.Empty;

    /// <summary>Whether <paramref name="key"/> went down in this frame.</summary>
    public bool KeyWentDown(Key key) => frame.KeysPressed.Contains(key);

    /// <summary>Whether Ctrl (Cmd on macOS) is held in this frame.</summary>
    public bool ControlHeld => frame.Control;

    /// <summary>Characters typed in this frame.</summary>
    public string Typed => frame.Typed;

    /// <summary>The pointer position in canvas units, or null when off the canvas.</summary>
    public Vector2? Pointer => frame.Pointer;

    public bool IsButtonDown(PointerButton button) => frame.ButtonsDown.Contains(button);

    /// <summary>The main-row digit key of <paramref name="digit"/> (0..9).</summary>
    public static Key DigitKey(int digit) => Key.Digit0 + CheckDigit(digit);

    /// <summary>The keypad digit key of <paramref name="digit"/> (0..9).</summary>
    public static Key KeypadKey(int digit) => Key.Keypad0 + CheckDigit(digit);

    internal void Set(InputFrame current) => frame = current;

    private static int CheckDigit(int digit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(digit);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(digit, 9);
        return digit;
    }
}
