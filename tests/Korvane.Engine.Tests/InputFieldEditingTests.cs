namespace Korvane.Engine.Tests;

/// <summary>The editing keys of a field, as a player presses them: each step is typed text, a key, or Ctrl+ a key.</summary>
public class InputFieldEditingTests
{
    private readonly HeadlessHost host = Hosts.Started(root =>
    {
        root.AddChild("user", new Rect(0, 0, 300, 50)).Add<InputField>();
        var password = root.AddChild("password", new Rect(0, 160, 300, 50)).Add<InputField>();
        password.Masked = true;
    });

    [Theory]
    [InlineData("user", "abc|Left|Left|X", "aXbc", 2)]
    [InlineData("user", "abc|Home|X|End|Y", "XabcY", 5)]
    [InlineData("user", "abc|Left|Left|Delete", "ac", 1)]
    [InlineData("user", "abc|Left|Backspace", "ac", 1)]
    [InlineData("user", "abc|End|Delete|Right", "abc", 3)]
    [InlineData("user", "abc|Home|Backspace|Left", "abc", 0)]
    [InlineData("user", "a😀b|Left|Left|Delete", "ab", 1)]
    [InlineData("user", "a😀b|Left|Backspace", "ab", 1)]
    [InlineData("user", "abc|Ctrl+A|X", "X", 1)]
    [InlineData("user", "abc|Ctrl+A|Backspace", "", 0)]
    [InlineData("user", "abc|Ctrl+A|Delete", "", 0)]
    [InlineData("user", "abc|Ctrl+A|Left|X", "Xabc", 1)]
    [InlineData("user", "abc|Ctrl+A|Right|X", "abcX", 4)]
    [InlineData("user", "hello big  world|Ctrl+Backspace", "hello big  ", 11)]
    [InlineData("user", "hello big  |Ctrl+Backspace", "hello ", 6)]
    [InlineData("user", "hello world|Left|Left|Ctrl+Backspace", "hello ld", 6)]
    [InlineData("user", "ab|Left|Ctrl+V", "apastedb", 7)]
    [InlineData("user", "abc|Ctrl+A|Ctrl+V", "pasted", 6)]
    [InlineData("password", "old|Ctrl+A|Ctrl+V", "pasted", 6)]
    [InlineData("password", "my secret|Ctrl+Backspace", "", 0)]
    [InlineData("password", "my secret|Left|Left|Ctrl+Backspace", "et", 0)]
    public void Editing_keys_change_the_text_at_the_caret(string field, string steps, string text, int caret)
    {
        host.Services.Clipboard.SetText("pasted");

        Play(field, steps);

        Assert.Equal(text, host.FieldText(field));
        Assert.Equal(caret, host.Get<InputField>(field).CaretIndex);
    }

    [Theory]
    [InlineData("two\nlines\r\n", "twolines")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("", "")]
    public void A_paste_takes_one_line_of_printable_characters(string clipboard, string text)
    {
        host.Services.Clipboard.SetText(clipboard);

        Play("user", "|Ctrl+V");

        Assert.Equal(text, host.FieldText("user"));
    }

    [Fact]
    public void A_paste_stops_at_the_character_limit()
    {
        host.Get<InputField>("user").CharacterLimit = 5;
        host.Services.Clipboard.SetText("0123456789");

        Play("user", "ab|Ctrl+V|Ctrl+V");

        Assert.Equal("ab012", host.FieldText("user"));
    }

    [Theory]
    [InlineData("user", "Ctrl+C", "visible", "visible")]
    [InlineData("user", "Ctrl+X", "visible", "")]
    [InlineData("password", "Ctrl+C", "kept", "s3cret")]
    [InlineData("password", "Ctrl+X", "kept", "s3cret")]
    public void Copy_and_cut_give_the_selection_to_the_clipboard_except_from_a_masked_field(string field, string command, string clipboard, string left)
    {
        host.Services.Clipboard.SetText("kept");

        Play(field, (field == "user" ? "visible" : "s3cret") + "|Ctrl+A|" + command);

        Assert.Equal(clipboard, host.Services.Clipboard.GetText());
        Assert.Equal(left, host.FieldText(field));
    }

    [Fact]
    public void Setting_the_text_puts_the_caret_at_its_end()
    {
        Play("user", "abc|Home");

        host.Get<InputField>("user").Text = "other";

        Assert.Equal(5, host.Get<InputField>("user").CaretIndex);
        Assert.Equal(0, host.Get<InputField>("user").SelectionLength);
    }

    private void Play(string field, string steps)
    {
        var parts = steps.Split('|');
        host.Type(field, parts[0]);
        foreach (var step in parts.Skip(1))
        {
            if (step.StartsWith("Ctrl+", StringComparison.Ordinal))
            {
                host.PressWithControl(Enum.Parse<Key>(step["Ctrl+".Length..]));
            }
            else if (Enum.TryParse<Key>(step, out var key) && step.Length > 1)
            {
                host.PressKey(key);
            }
            else
            {
                host.Type(field, step);
            }
        }
    }
}
