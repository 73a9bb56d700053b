using System.Text;
using Korvane.Desktop.Rendering;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Reads raylib's input once a frame for the engine: the pointer in canvas units (none in the bars or outside the
/// window), the buttons held, the keys of the game pressed this frame, and the characters typed.
/// Backspace, Delete and the arrows also repeat while held, as in any text field; Ctrl or Cmd held is one flag.
/// </summary>
internal sealed class RaylibInput(Func<CanvasViewport> viewport) : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2),
        (KeyboardKey.Kp3, Key.Keypad3), (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5),
        (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7), (KeyboardKey.Kp8, Key.Keypad8),
        (KeyboardKey.Kp9, Key.Keypad9),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6),
        (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.R, Key.R),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.H, Key.H), (KeyboardKey.M, Key.M),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
    ];

    // Held, these keys repeat as in any text field.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private static readonly KeyboardKey[] ControlKeys = [KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper];

    private static readonly (MouseButton Raylib, PointerButton Button)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
    ];

    public InputFrame ReadFrame()
    {
        // A tap shorter than a slow frame goes down and up between two polls, so the key's state never shows it
        // pressed; raylib's queue of presses keeps it.
        var queued = new HashSet<KeyboardKey>();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)code);
        }

        var pressed = new HashSet<Key>();
        foreach (var (raylibKey, key) in Keys)
        {
            if (queued.Contains(raylibKey) || Raylib.IsKeyPressed(raylibKey) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(raylibKey)))
            {
                pressed.Add(key);
            }
        }

        var held = new HashSet<PointerButton>();
        foreach (var (raylibButton, button) in Buttons)
        {
            if (Raylib.IsMouseButtonDown(raylibButton))
            {
                held.Add(button);
            }
        }

        return new InputFrame
        {
            Pointer = Raylib.IsCursorOnScreen() ? viewport().ToCanvas(Raylib.GetMousePosition()) : null,
            ButtonsDown = held,
            KeysPressed = pressed,
            Control = ControlKeys.Any(k => Raylib.IsKeyDown(k)),
            Typed = TypedText(),
        };
    }

    /// <summary>A character that goes into a field: printable, not a control code, a valid Unicode scalar.</summary>
    internal static bool IsTypable(int codepoint) =>
        codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0x7F and <= 0x9F) and not (>= 0xD800 and <= 0xDFFF);

    private static string TypedText()
    {
        var typed = new StringBuilder();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (IsTypable(codepoint))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        return typed.ToString();
    }
}
