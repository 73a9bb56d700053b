using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(":5", false)]
    [InlineData(":7", true)]
    [InlineData(":7.0", true)]
    [InlineData("otherhost:0", true)]
    public void AWindowIsTriedOnlyWhereAnXDisplayIsRunning(string? display, bool available)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, path => path == "/tmp/.X11-unix/X7");

        Assert.Equal(available, problem is null);
    }
}
