using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The sound player and the display-on worker, as the screens hold them.</summary>
public sealed class DeviceComponentTests : IDisposable
{

    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("Login")]
    [InlineData("Dashboard")]
    public void Each_screen_that_sounds_holds_a_player_of_twelve_effects_which_becomes_the_shared_one(string screen)
    {
        _app.SignIn();
        _app.Start(screen);

        var player = _app.Host.Root!.GetInChildren<SoundManager>()!;
        Assert.Same(player, _app.Host.InHost(() => SoundManager.sm));
        Assert.Equal(12, player.audioList.Count);
        Assert.Same(_app.Audio, player.audioSource);
    }

    [Fact]
    public void Looping_is_switched_on_by_playSoundLoop_and_off_again_by_playSound_and_stopSound_stops()
    {
        _app.Start("Login");
        var player = _app.Host.InHost(() => SoundManager.sm);

        player.playSoundLoop(3);
        player.playSound(10);
        player.stopSound();

        Assert.Equal([(player.audioList[3], true), (player.audioList[10], false)], _app.Audio.Plays);
        Assert.Equal(1, _app.Audio.Stops);
    }

    [Fact]
    public void The_worker_runs_beside_the_screen_and_destroying_the_screen_ends_it_without_waiting()
    {
        _app.SignIn();
        _app.Start("Dashboard");
        var worker = _app.Host.Root!.GetInChildren<PreventSleep>()!;
        var thread = worker.sleepPreventionThread!;
        Assert.True(worker.preventSleep);
        Assert.True(thread.IsAlive);

        _app.Host.Quit();

        Assert.False(worker.preventSleep);
        Assert.True(thread.Join(Deadline.Generous));
    }

    [NotOnWindowsFact]
    public void Where_the_display_on_call_is_missing_the_first_call_ends_the_worker()
    {
        using var app = new ScreenHost(screens: new ScreenRegistry().Add("Awake", () =>
        {
            var root = new ScreenObject("Awake");
            root.Add<PreventSleep>().Interval = TimeSpan.FromMilliseconds(10);
            return root;
        }));
        app.Start("Awake");
        var worker = app.Host.Root!.Get<PreventSleep>()!;

        Assert.True(worker.sleepPreventionThread!.Join(Deadline.Generous));
        Assert.True(worker.preventSleep);
        Assert.Contains("The display-on call is not available on this platform; the worker ends.", app.LogMessages);
    }
}
