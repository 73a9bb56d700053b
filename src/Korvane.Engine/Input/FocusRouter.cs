namespace Korvane.Engine;

/// <summary>
/// Keyboard to input fields: typed characters and Backspace go to the focused field, Tab moves the focus to the
/// next field of the screen (in tree order, wrapping), Enter presses the focused field's submit button.
/// </summary>
internal sealed class FocusRouter(FrameLoop loop)
{
    public InputField? Focused { get; private set; }

    public void Set(InputField? field)
    {
        if (field is not null && !CanFocus(field))
        {
            field = null;
        }

        if (Focused == field)
        {
            return;
        }

        if (Focused is not null)
        {
            Focused.IsFocused = false;
        }

        Focused = field;
        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    public void Reset() => Set(null);

    public void Process(InputFrame frame)
    {
        if (Focused is not null && !CanFocus(Focused))
        {
            Set(null);
        }

        if (Focused is not null)
        {
            foreach (var ch in frame.Typed)
            {
                Focused.TypeCharacter(ch);
            }

            if (frame.KeysPressed.Contains(Key.Backspace))
            {
                Focused.DeleteLast();
            }
        }

        if (frame.KeysPressed.Contains(Key.Tab))
        {
            FocusNext();
        }

        if (frame.KeysPressed.Contains(Key.Enter) && Focused?.SubmitButton is { } submit)
        {
            submit.Press();
        }
    }

    private void FocusNext()
    {
        var fields = loop.ActiveRoot?.GetAllInChildren<InputField>().Where(CanFocus).ToList() ?? [];
        if (fields.Count == 0)
        {
            return;
        }

        var index = Focused is null ? -1 : fields.IndexOf(Focused);
        Set(fields[(index + 1) % fields.Count]);
    }

    private static bool CanFocus(InputField field) =>
        field.IsAlive && field.Interactable && field.ScreenObject.ActiveInHierarchy;
}
