namespace Korvane.Engine.Tests;

/// <summary>A recorded session's frame times come back bit for bit, however the frames' lengths vary.</summary>
public class SessionClockTests
{
    [Theory]
    // The window's clock on its 1/10000 s grid, frames of varying length; a headless 1/60 s; both mixed, and a long stall.
    [InlineData(new[] { 0.0166, 0.0167, 0.0171, 0.0166, 0.05, 0.0166 })]
    [InlineData(new[] { 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 30 })]
    [InlineData(new[] { 0.0166, 1.0 / 60, 0.0167, 1.0 / 60, 1.0 / 60, 0.0167, 12.3456, 0.0166 })]
    public void Frame_times_replay_exactly(double[] steps)
    {
        var file = new MemoryStream();
        var times = new List<double>();
        using (var recorder = new SessionRecorder(file, compress: true))
        {
            var host = new HeadlessHost(new EngineServices(), Screens(), recorder: recorder);
            host.Start("Main");
            var grid = 0.0;
            foreach (var step in steps)
            {
                // Steps on the grid are summed as the window's clock does; others as the headless host's.
                grid = step * 10_000 == Math.Round(step * 10_000) ? Math.Round((grid + step) * 10_000) / 10_000 : grid + step;
                host.StepFrameAt(grid, InputFrame.Empty);
                times.Add(host.Time.Seconds);
            }

            host.Quit();
        }

        var session = SessionReader.Read(new MemoryStream(file.ToArray()));

        Assert.Equal(times, session.Frames.Select(f => f.Seconds));
        Assert.True(SessionReplay.Run(new MemoryStream(file.ToArray()), Screens()).IsIdentical);
    }

    private static ScreenRegistry Screens() => new ScreenRegistry().Add("Main", () => new ScreenObject("Main", new Rect(0, 0, 1280, 720)));
}
