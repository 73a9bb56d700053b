namespace Korvane.Engine;

/// <summary>
/// Keyboard to input fields: typed characters and the editing keys (<see cref="FieldKeys"/>) go to the focused field, Tab moves the focus to the
/// next field of the screen (in tree order, wrapping), Enter presses the focused field's submit button.
/// A field that something drawn above it covers (a modal card over its veil) takes no keys until uncovered.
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
            FieldKeys.Apply(Focused, frame, loop.Services.Clipboard);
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

    private bool CanFocus(InputField field) =>
        field.IsAlive && field.Interactable && field.ScreenObject.ActiveInHierarchy && !Cover.IsCovered(field.ScreenObject);
}
