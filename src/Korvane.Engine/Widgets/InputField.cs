using System.Text;

namespace Korvane.Engine;

/// <summary>
/// A one-line text field. A left click focuses it; typed and pasted text goes in at the caret, which the editing
/// keys move (<see cref="FieldKeys"/>); Tab moves to the next field of the screen, Enter presses <see cref="SubmitButton"/>.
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
    private int caretIndex;
    private int selectionLength;

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set => Edit(value ?? "", (value ?? "").Length);
    }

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

    /// <summary>Where the caret stands, in characters of <see cref="Text"/> (the same place in <see cref="DisplayText"/>).</summary>
    public int CaretIndex => caretIndex;

    /// <summary>How many characters before the caret are selected (Ctrl+A selects them all); typing replaces them.</summary>
    public int SelectionLength => selectionLength;

    /// <summary>The text as shown: masked when <see cref="Masked"/>.</summary>
    public string DisplayText => Masked ? new string(MaskCharacter, Text.Length) : Text;

    /// <summary>Gives this field the keyboard focus (when it is shown and interactable).</summary>
    public void Focus() => Loop.Focus.Set(this);

    /// <summary>Puts <paramref name="typed"/> in at the caret, in place of the selection, up to the character limit.</summary>
    internal void Insert(string typed)
    {
        var kept = text.Remove(caretIndex - selectionLength, selectionLength);
        var at = caretIndex - selectionLength;
        var room = CharacterLimit <= 0 ? int.MaxValue : Math.Max(0, CharacterLimit - kept.Length);
        var taken = new System.Text.StringBuilder();
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || taken.Length + rune.Utf16SequenceLength > room)
            {
                continue;
            }

            taken.Append(rune.ToString());
        }

        Edit(kept.Insert(at, taken.ToString()), at + taken.Length);
    }

    /// <summary>Takes out the characters from <paramref name="start"/> to <paramref name="end"/> and puts the caret there.</summary>
    internal void Remove(int start, int end) => Edit(text.Remove(start, end - start), start);

    internal void MoveCaret(int index) => SetCaret(Math.Clamp(index, 0, text.Length), 0);

    internal void SelectAll() => SetCaret(text.Length, text.Length);

    private void Edit(string newText, int caret)
    {
        SetDrawn(ref text, newText);
        SetCaret(caret, 0);
    }

    private void SetCaret(int caret, int selected)
    {
        SetDrawn(ref caretIndex, caret);
        SetDrawn(ref selectionLength, selected);
    }
}
