using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests.Hosting;

public class RaylibInputTests
{
    [Theory]
    [InlineData('a', true)]
    [InlineData('7', true)]
    [InlineData(' ', true)]
    [InlineData('é', true)]
    [InlineData(0x1F600, true)] // beyond the basic plane: a surrogate pair in the field's text
    [InlineData('\t', false)]
    [InlineData('\b', false)]
    [InlineData(0x7F, false)]
    [InlineData(0x85, false)]
    [InlineData(0xD800, false)]
    [InlineData(0x110000, false)]
    public void OnlyPrintableCharactersAreTyped(int codepoint, bool typable) =>
        Assert.Equal(typable, RaylibInput.IsTypable(codepoint));
}
