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

    [Fact]
    public void Readings_a_driver_takes_between_frames_are_not_the_games_and_stay_out_of_the_replay()
    {
        var file = new MemoryStream();
        using (var recorder = new SessionRecorder(file, compress: false))
        {
            var host = new HeadlessHost(new EngineServices(), Screens(), recorder: recorder);
            host.Start("Main");
            for (var i = 0; i < 5; i++)
            {
                _ = host.Random.Next(0, 100);
                _ = host.LocalTime.GetLocalNow();
                host.StepFrame();
            }

            host.Quit();
        }

        var result = SessionReplay.Run(new MemoryStream(file.ToArray()), Screens());

        Assert.True(result.IsIdentical, result.Message);
        Assert.Contains("label Main/shown: ", System.Text.Encoding.UTF8.GetString(file.ToArray()), StringComparison.Ordinal);
    }

    /// <summary>One screen whose label shows, each frame, a random number and the time the game read.</summary>
    private static ScreenRegistry Screens() => new ScreenRegistry().Add("Main", () =>
    {
        var root = new ScreenObject("Main", new Rect(0, 0, 1280, 720));
        var shown = root.AddChild("shown", new Rect(0, 0, 400, 40)).Add<Label>();
        root.Add<Reader>().Shown = shown;
        return root;
    });

    private sealed class Reader : Component
    {
        public Label Shown = null!;

        protected override void Update() =>
            Shown.Text = $"{Services.Random.Next(0, 1000)} {Services.TimeProvider.GetLocalNow():HH:mm:ss.fff}";
    }
}
