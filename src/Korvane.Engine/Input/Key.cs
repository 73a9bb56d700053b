namespace Korvane.Engine;

/// <summary>The keys the game reads: digits of the main row and of the numeric keypad, and the form keys.</summary>
public enum Key
{
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Keypad0,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
    Keypad5,
    Keypad6,
    Keypad7,
    Keypad8,
    Keypad9,
    Tab,
    Enter,
    Backspace,
}
