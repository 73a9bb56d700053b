using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests.Rendering;

public class TextWrapTests
{
    // One unit per character keeps the arithmetic visible.
    private static float Measure(string text) => text.Length;

    [Fact]
    public void TextThatFitsStaysOnOneLine() =>
        Assert.Equal(["Invalid Username or Password"], TextPainter.Wrap("Invalid Username or Password", 40, Measure));

    [Fact]
    public void LongTextBreaksBetweenWords() =>
        Assert.Equal(
            ["Connection lost. You", "were returned to the", "lobby."],
            TextPainter.Wrap("Connection lost. You were returned to the lobby.", 20, Measure));

    [Fact]
    public void LineBreaksAreKeptAndAWordWiderThanTheRectStandsAlone() =>
        Assert.Equal(["a", "abcdefghij", "b"], TextPainter.Wrap("a\nabcdefghij b", 5, Measure));
}
