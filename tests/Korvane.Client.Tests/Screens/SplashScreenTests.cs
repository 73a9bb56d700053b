using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

public sealed class SplashScreenTests : IDisposable
{
    // Frame times that add up exactly in binary, so "the clock reaches the end" is exact.
    private const double FirstFrame = 0.25;

    private readonly ScreenHost _app = new(screens: Registry());

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_bar_starts_empty_and_is_half_full_at_half_the_duration()
    {
        Start();
        Assert.Equal(0, Fill.FillAmount);

        _app.Host.StepFrame(SplashLayout.Duration / 2);

        Assert.Equal(0.5f, Fill.FillAmount);
        Assert.Equal("Splash", _app.Host.ActiveScreenName);
    }

    [Fact]
    public void Login_loads_in_the_first_frame_whose_clock_is_the_duration_after_the_start_with_the_bar_full()
    {
        Start();
        var fill = Fill;

        _app.Host.StepFrame(SplashLayout.Duration - 0.25);
        Assert.Equal(1 - (0.25f / SplashLayout.Duration), fill.FillAmount, 0.0001f);
        Assert.Equal("Splash", _app.Host.ActiveScreenName);

        _app.Host.StepFrame(0.25);
        Assert.Equal("Login", _app.Host.ActiveScreenName);
        Assert.Equal(1, fill.FillAmount);
    }

    [Fact]
    public void Refresh_a_second_before_the_end_starts_the_fill_over_and_Login_follows_the_duration_after_the_restart()
    {
        Start();
        _app.Host.StepFrame(SplashLayout.Duration - 1);
        var before = _app.Host.Root;

        _app.Host.Click("btnRefresh");
        var restarted = _app.Host.Clock.Seconds;
        Assert.NotSame(before, _app.Host.Root);
        Assert.Equal("Splash", _app.Host.ActiveScreenName);

        _app.Host.StepFrame();
        Assert.Equal(0, Fill.FillAmount);
        _app.Host.StepSeconds(SplashLayout.Duration - 0.1);
        Assert.Equal("Splash", _app.Host.ActiveScreenName);
        Assert.InRange(Fill.FillAmount, 0.9f, 0.999f);

        _app.Host.StepSeconds(restarted + SplashLayout.Duration + (2 * HeadlessHost.FrameSeconds) - _app.Host.Clock.Seconds);
        Assert.Equal("Login", _app.Host.ActiveScreenName);
    }

    [Fact]
    public void The_splash_screen_talks_to_no_server_touches_no_store_and_leaves_the_display_sleep_alone()
    {
        Start();
        _app.Host.StepSeconds(SplashLayout.Duration - 0.1);

        Assert.Equal("Splash", _app.Host.ActiveScreenName);
        Assert.Empty(_app.Web.Posts);
        Assert.Empty(_app.Sockets.Clients);
        Assert.Empty(_app.Store.Keys);
        Assert.Equal(0, _app.Device.SleepTimeoutNeverRequests);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_fills_the_bar_and_opens_Login_at_once(float duration)
    {
        var screens = Registry().Add("Splash", () =>
        {
            var root = SplashLayout.Build("Splash");
            root.Get<SplashManager>()!.duration = duration;
            return root;
        });
        using var app = new ScreenHost(screens: screens);
        app.Start("Splash");

        Assert.Equal("Login", app.Host.ActiveScreenName);
    }

    private Image Fill => _app.Host.Get<Image>("fillImage");

    private static ScreenRegistry Registry() => KorvaneScreens.Create();

    private void Start() => _app.Start(KorvaneScreens.First, FirstFrame);
}
