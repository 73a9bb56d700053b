namespace Korvane.Engine.Tests;

public class InputFieldTests
{
    private readonly List<string> log = [];
    private readonly HeadlessHost host;

    public InputFieldTests()
    {
        host = Hosts.Started(root =>
        {
            var submit = root.AddChild("login", new Rect(0, 300, 200, 50)).Add<Button>();
            submit.AddClickHandler(() => log.Add("submit"));
            var user = root.AddChild("user", new Rect(0, 0, 300, 50)).Add<InputField>();
            user.SubmitButton = submit;
            var hidden = root.AddChild("hiddenField", new Rect(0, 80, 300, 50));
            hidden.Active = false;
            hidden.Add<InputField>();
            var password = root.AddChild("password", new Rect(0, 160, 300, 50)).Add<InputField>();
            password.Masked = true;
            password.SubmitButton = submit;
            root.AddChild("note", new Rect(600, 0, 300, 50)).Add<InputField>().Interactable = false;
        });
    }

    [Fact]
    public void Typed_characters_go_to_the_clicked_field_and_backspace_takes_the_last_one()
    {
        host.Type("user", "ab1é");
        host.PressKey(Key.Backspace);

        Assert.Equal("ab1", host.FieldText("user"));
        Assert.True(host.Get<InputField>("user").IsFocused);
        Assert.Equal(3, host.Get<InputField>("user").CaretIndex);
    }

    [Fact]
    public void A_masked_field_shows_one_mask_character_per_character()
    {
        host.Type("password", "s3cret");

        Assert.Equal("s3cret", host.FieldText("password"));
        Assert.Equal("******", host.Get<InputField>("password").DisplayText);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_shown_interactable_field_and_wraps()
    {
        host.Type("user", "u");

        host.PressKey(Key.Tab);
        Assert.Same(host.Get<InputField>("password"), host.Loop.FocusedField);
        host.PressKey(Key.Tab);
        Assert.Same(host.Get<InputField>("user"), host.Loop.FocusedField);
    }

    [Fact]
    public void A_field_under_a_modal_veil_loses_the_focus_and_takes_no_keys()
    {
        host.Type("password", "pw");
        host.Root!.AddChild("veil", new Rect(0, 0, 1280, 720)).BlocksPointer = true;

        host.PressKey(Key.Enter);
        host.PressKey(Key.Tab);

        Assert.Empty(log);
        Assert.Null(host.Loop.FocusedField);
    }

    [Fact]
    public void Enter_presses_the_focused_fields_submit_button()
    {
        host.Type("password", "pw");
        host.PressKey(Key.Enter);

        Assert.Equal(["submit"], log);
    }

    [Fact]
    public void Typing_without_a_focused_field_changes_nothing_and_a_click_elsewhere_drops_the_focus()
    {
        host.Type("user", "x");
        host.Click("login");
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Enter);

        Assert.Null(host.Loop.FocusedField);
        Assert.Equal("x", host.FieldText("user"));
        Assert.Equal(["submit"], log);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        Assert.Throws<InvalidOperationException>(() => host.Type("note", "x"));

        Assert.Equal("", host.FieldText("note"));
    }

    [Fact]
    public void A_character_limit_stops_typing_at_the_limit()
    {
        host.Get<InputField>("user").CharacterLimit = 3;

        host.Type("user", "abcdef");

        Assert.Equal("abc", host.FieldText("user"));
    }
}
