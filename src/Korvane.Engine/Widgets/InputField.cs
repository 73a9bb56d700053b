namespace Korvane.Engine;

/// <summary>
/// A one-line text field. A left click focuses it; typed characters go to the end of its text, Backspace takes the
/// last one off, Tab moves to the next field of the screen, Enter presses <see cref="SubmitButton"/>.
/// </summary>
public sealed class InputField : Component
{
    public string Text { get; set; } = "";

    /// <summary>Shown as <see cref="MaskCharacter"/>s (a password).</summary>
    public bool Masked { get; set; }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>Shown (dimmed) while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The button Enter presses while this field has the focus.</summary>
    public Button? SubmitButton { get; set; }

    public float FontSize { get; set; } = 24;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(128, 128, 128);

    public bool IsFocused { get; internal set; }

    /// <summary>Where the caret stands in <see cref="DisplayText"/>: typing always goes to the end.</summary>
    public int CaretIndex => Text.Length;

    /// <summary>The text as shown: masked when <see cref="Masked"/>.</summary>
    public string DisplayText => Masked ? new string(MaskCharacter, Text.Length) : Text;

    /// <summary>Gives this field the keyboard focus (when it is shown and interactable).</summary>
    public void Focus() => Loop.Focus.Set(this);

    internal void TypeCharacter(char ch)
    {
        if (!char.IsControl(ch) && (CharacterLimit <= 0 || Text.Length < CharacterLimit))
        {
            Text += ch;
        }
    }

    internal void DeleteLast()
    {
        if (Text.Length > 0)
        {
            // A surrogate pair is one character to the player.
            var cut = Text.Length >= 2 && char.IsLowSurrogate(Text[^1]) && char.IsHighSurrogate(Text[^2]) ? 2 : 1;
            Text = Text[..^cut];
        }
    }
}
