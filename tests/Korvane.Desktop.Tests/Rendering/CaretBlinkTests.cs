/*
 * Checks CaretBlink with times passed in by hand, so no test waits on a real clock. The blink is
 * counted from the first query for a field and starts over when its text changes.
 */
using Korvane.Desktop.Rendering;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Rendering;

public class CaretBlinkTests
{
    private readonly CaretBlink _blink = new();
    private readonly InputField _field = new ScreenObject("field").Add<InputField>();

    [Fact]
    public void TheCaretIsOnForHalfASecondThenOffForHalfASecond()
    {
        Assert.True(_blink.IsShown(_field, 10.0));
        Assert.True(_blink.IsShown(_field, 10.4));
        Assert.False(_blink.IsShown(_field, 10.6));
        Assert.True(_blink.IsShown(_field, 11.1));
    }

    [Fact]
    public void TypingShowsTheCaretAtOnce()
    {
        _blink.IsShown(_field, 10.0);
        Assert.False(_blink.IsShown(_field, 10.7));

        _field.Text = "d";

        // Counted from 10.0 this would fall in the dark half; the new text restarts the count.
        Assert.True(_blink.IsShown(_field, 10.75));
    }
}
