namespace Korvane.Engine;

/// <summary>
/// A one-line text field. A left click focuses it; typed characters go to the end of its text, Backspace takes the
/// last one off, Tab moves to the next field of the screen, Enter presses <see cref="SubmitButton"/>.
/// </summary>
public sealed class InputField : Component
{
    private string text = "";
    private bool masked;
    private char maskCharacter = '*';
    private string placeholder = "";
    private bool interactable = true;
    private float fontSize = 24;
    private Color textColor = Color.Black;
    private Color placeholderColor = new(128, 128, 128);
    private bool isFocused;

    public string Text { get => text; set => SetDrawn(ref text, value ?? ""); }

    /// <summary>Shown as <see cref="MaskCharacter"/>s (a password).</summary>
    public bool Masked { get => masked; set => SetDrawn(ref masked, value); }

    public char MaskCharacter { get => maskCharacter; set => SetDrawn(ref maskCharacter, value); }

    /// <summary>Shown (dimmed) while the text is empty.</summary>
    public string Placeholder { get => placeholder; set => SetDrawn(ref placeholder, value ?? ""); }

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get => interactable; set => SetDrawn(ref interactable, value); }

    /// <summary>The button Enter presses while this field has the focus.</summary>
    public Button? SubmitButton { get; set; }

    public float FontSize { get => fontSize; set => SetDrawn(ref fontSize, value); }

    public Color TextColor { get => textColor; set => SetDrawn(ref textColor, value); }

    public Color PlaceholderColor { get => placeholderColor; set => SetDrawn(ref placeholderColor, value); }

    public bool IsFocused { get => isFocused; internal set => SetDrawn(ref isFocused, value); }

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
