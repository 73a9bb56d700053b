using Korvane.Desktop.Hosting;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests.Hosting;

public sealed class KeptWindowPlacementTests : IDisposable
{
    private static readonly PixelRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private string FilePath => Path.Combine(_data.Path, KeptWindowPlacement.FileName);

    [Theory]
    [InlineData(100, 80, 1280, 720)]
    [InlineData(0, 0, 1920, 1080)]
    [InlineData(2000, 100, 1024, 576)]
    [InlineData(1920, 0, 640, 360)]
    public void A_kept_placement_on_a_monitor_is_read_back(int x, int y, int width, int height)
    {
        var kept = new PixelRect(x, y, width, height);
        new KeptWindowPlacement(_data.Path).Save(kept);

        Assert.Equal(kept, new KeptWindowPlacement(_data.Path).Load(TwoMonitors));
        Assert.Equal([KeptWindowPlacement.FileName], Directory.GetFiles(_data.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(-200, 100, 1280, 720)] // left of every monitor
    [InlineData(1500, 100, 1280, 720)] // across two monitors
    [InlineData(2000, 500, 1024, 576)] // below the second monitor's bottom
    [InlineData(5000, 5000, 1280, 720)] // where a monitor once was
    [InlineData(100, 100, 639, 360)] // smaller than the window may be
    [InlineData(100, 100, 800, 0)]
    [InlineData(0, 0, 2560, 1440)] // larger than the monitor
    public void A_kept_placement_off_the_monitors_or_of_a_bad_size_is_ignored(int x, int y, int width, int height)
    {
        new KeptWindowPlacement(_data.Path).Save(new PixelRect(x, y, width, height));

        Assert.Null(new KeptWindowPlacement(_data.Path).Load(TwoMonitors));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2,3,4]")]
    [InlineData("""{"X":"a","Y":0,"Width":1280,"Height":720}""")]
    [InlineData("""{"X":0,"Y":0}""")]
    public void A_kept_placement_that_cannot_be_read_is_ignored(string text)
    {
        File.WriteAllText(FilePath, text);

        Assert.Null(new KeptWindowPlacement(_data.Path).Load(TwoMonitors));
    }

    // Files no quit wrote: each once opened the window off-screen or aborted the start, or was read whole.
    [Theory]
    [InlineData("""{"X":100,"Y":80,"Width":2147483647,"Height":720}""", 0)]
    [InlineData("""{"X":100,"Y":80,"Width":1280,"Height":2147483647}""", 0)]
    [InlineData("""{"X":100,"Y":80,"Width":2147483647,"Height":2147483647}""", 0)]
    [InlineData("""{"X":2147483000,"Y":80,"Width":1280,"Height":720}""", 0)]
    [InlineData("""{"X":100,"Y":2147483000,"Width":1280,"Height":720}""", 0)]
    [InlineData("""{"X":2147483647,"Y":2147483647,"Width":1280,"Height":720}""", 0)]
    [InlineData("""{"X":100,"Y":80,"Width":1280,"Height":720}""", KeptWindowPlacement.MaxFileBytes + 1)]
    public void A_kept_placement_no_window_could_have_is_ignored(string text, int paddedTo)
    {
        File.WriteAllText(FilePath, text.PadRight(paddedTo));

        Assert.Null(new KeptWindowPlacement(_data.Path).Load(TwoMonitors));
    }

    [Fact]
    public void A_monitor_reported_at_the_edge_of_the_range_holds_no_window_and_hides_no_other()
    {
        var kept = new PixelRect(100, 80, 1280, 720);
        new KeptWindowPlacement(_data.Path).Save(kept);

        Assert.Equal(kept, new KeptWindowPlacement(_data.Path).Load([new PixelRect(2147483000, 0, 1920, 1080), .. TwoMonitors]));
    }

    [Fact]
    public void Without_a_kept_placement_there_is_none()
    {
        Assert.Null(new KeptWindowPlacement(Path.Combine(_data.Path, "missing")).Load(TwoMonitors));
    }

    [Fact]
    public void With_no_monitor_reported_no_kept_placement_fits()
    {
        new KeptWindowPlacement(_data.Path).Save(new PixelRect(0, 0, 1280, 720));

        Assert.Null(new KeptWindowPlacement(_data.Path).Load([]));
        Assert.Null(new KeptWindowPlacement(_data.Path).Load([PixelRect.Empty]));
    }
}
