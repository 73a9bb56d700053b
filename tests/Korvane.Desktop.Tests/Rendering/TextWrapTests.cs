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

public class TextFitTests
{
    private static float Measure(string text) => text.Length;

    [Theory]
    [InlineData("ID:S-0917", 20, 30, 20, new[] { "ID:S-0917" }, false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 10, 30, 20, new[] { "ABCDEFGHI…" }, true)]
    [InlineData("one two three four five six", 10, 30, 20, new[] { "one two…" }, true)]
    [InlineData("one two three four five six", 10, 50, 20, new[] { "one two", "three fou…" }, true)]
    [InlineData("one two three four", 10, 500, 20, new[] { "one two", "three four" }, false)]
    [InlineData("abcdefghij", 10, 10, 20, new[] { "abcdefghij" }, false)]
    [InlineData("abc", 0.5f, 30, 20, new[] { "" }, true)]
    public void A_text_keeps_to_its_box_with_an_ellipsis_where_it_is_cut(string text, float width, float height, float fontSize, string[] lines, bool shortened)
    {
        var fit = TextPainter.Fit(text, width, height, fontSize, Measure, "…");

        Assert.Equal(lines, fit.Lines);
        Assert.Equal(shortened, fit.Shortened);
        Assert.All(fit.Lines, line => Assert.True(Measure(line) <= width || line.Length == 0));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        var fit = TextPainter.Fit("ab\U0001F3A1cdef", 4, 20, 20, Measure, "…");

        Assert.Equal(["ab…"], fit.Lines);
    }
}
