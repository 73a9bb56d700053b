using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// The editing keys of the focused field: Left, Right, Home and End move the caret; Backspace and Delete take the
/// character before or after it (or the selection); Ctrl+A selects all, Ctrl+V pastes, Ctrl+C and Ctrl+X copy and
/// cut, Ctrl+Backspace takes the word before the caret. A masked field takes a paste but never gives its text to
/// the clipboard, and Ctrl+Backspace there takes everything before the caret, so no word shape of a password shows.
/// </summary>
internal static class FieldKeys
{
    public static void Apply(InputField field, InputFrame frame, IClipboard clipboard)
    {
        var keys = frame.KeysPressed;
        // Typed text counts with Ctrl held too: AltGr, which some layouts need for "@", reports itself as Ctrl+Alt.
        if (frame.Typed.Length > 0)
        {
            field.Insert(frame.Typed);
        }

        if (frame.Control)
        {
            ApplyCommands(field, keys, clipboard);
        }

        if (keys.Contains(Key.Backspace))
        {
            DeleteBackward(field, wholeWord: frame.Control);
        }

        if (keys.Contains(Key.Delete))
        {
            DeleteForward(field);
        }

        var caret = field.CaretIndex;
        var text = field.Text;
        if (keys.Contains(Key.Left))
        {
            field.MoveCaret(field.SelectionLength > 0 ? caret - field.SelectionLength : Previous(text, caret));
        }

        if (keys.Contains(Key.Right))
        {
            field.MoveCaret(field.SelectionLength > 0 ? caret : Next(text, caret));
        }

        if (keys.Contains(Key.Home))
        {
            field.MoveCaret(0);
        }

        if (keys.Contains(Key.End))
        {
            field.MoveCaret(text.Length);
        }
    }

    private static void ApplyCommands(InputField field, IReadOnlySet<Key> keys, IClipboard clipboard)
    {
        if (keys.Contains(Key.A))
        {
            field.SelectAll();
        }

        if ((keys.Contains(Key.C) || keys.Contains(Key.X)) && field.SelectionLength > 0 && !field.Masked)
        {
            clipboard.SetText(field.Text.Substring(field.CaretIndex - field.SelectionLength, field.SelectionLength));
            if (keys.Contains(Key.X))
            {
                field.Remove(field.CaretIndex - field.SelectionLength, field.CaretIndex);
            }
        }

        if (keys.Contains(Key.V))
        {
            // A one-line field: a pasted line break becomes nothing, as password managers' trailing newlines should.
            field.Insert(clipboard.GetText().ReplaceLineEndings(""));
        }
    }

    private static void DeleteBackward(InputField field, bool wholeWord)
    {
        var caret = field.CaretIndex;
        if (field.SelectionLength > 0)
        {
            field.Remove(caret - field.SelectionLength, caret);
        }
        else if (caret > 0)
        {
            field.Remove(wholeWord ? (field.Masked ? 0 : WordStart(field.Text, caret)) : Previous(field.Text, caret), caret);
        }
    }

    private static void DeleteForward(InputField field)
    {
        var caret = field.CaretIndex;
        if (field.SelectionLength > 0)
        {
            field.Remove(caret - field.SelectionLength, caret);
        }
        else if (caret < field.Text.Length)
        {
            field.Remove(caret, Next(field.Text, caret));
        }
    }

    // A surrogate pair is one character to the player: the caret never stands inside one.
    private static int Previous(string text, int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : index - 1;

    private static int Next(string text, int index) =>
        index >= text.Length ? text.Length : index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    /// <summary>Where the word before <paramref name="index"/> starts: past the spaces before it, then back to the next space.</summary>
    private static int WordStart(string text, int index)
    {
        var at = index;
        while (at > 0 && char.IsWhiteSpace(text[at - 1]))
        {
            at--;
        }

        while (at > 0 && !char.IsWhiteSpace(text[at - 1]))
        {
            at--;
        }

        return at;
    }
}
