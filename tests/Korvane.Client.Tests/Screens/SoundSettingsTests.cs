using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The speaker button and its keys on the lobby and the game, and the settings kept across starts.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    private string Speaker => Host.Get<Image>("btnSound").Picture!.Name;

    [Theory]
    [InlineData(KorvaneScreens.Dashboard)]
    [InlineData(KorvaneScreens.WheelGame)]
    public void M_and_the_speaker_button_turn_the_sound_off_and_on_and_the_button_shows_it(string screen)
    {
        _app.SignIn();
        _app.Start(screen);
        Assert.Equal("speaker3", Speaker);

        var heardBefore = _app.Audio.Plays.Count;
        Host.PressKey(Key.M);

        Assert.Equal("speakerOff", Speaker);
        Assert.Equal("Sound off", Host.LabelText("btnSound/volumeText"));
        Assert.Equal(0f, _app.Audio.Volume);
        Assert.Equal(heardBefore, _app.Audio.Plays.Count);

        Host.Click("btnSound");

        Assert.Equal("speaker3", Speaker);
        Assert.Equal(0.8f, _app.Audio.Volume, 3);
        Assert.Equal(Effect.Click, _app.EffectsPlayed[^1]);
        Assert.Equal(heardBefore + 1, _app.Audio.Plays.Count);
    }

    [Theory]
    [InlineData("", 8, "speaker3", "")]
    [InlineData("--", 6, "speaker2", "Volume 60%")]
    [InlineData("-------", 1, "speaker1", "Volume 10%")]
    [InlineData("----------", 1, "speaker1", "Volume 10%")]
    [InlineData("+++", 10, "speaker3", "Volume 100%")]
    [InlineData("M+", 9, "speaker3", "Volume 90%")]
    public void Plus_and_minus_change_the_volume_a_tenth_at_a_time_and_unmute(string presses, int level, string picture, string shown)
    {
        _app.SignIn();
        _app.Start(KorvaneScreens.Dashboard);

        foreach (var press in presses)
        {
            Host.PressKey(press switch { '+' => Key.Plus, '-' => Key.Minus, _ => Key.M });
        }

        Assert.Equal(level / 10f, _app.Audio.Volume, 3);
        Assert.Equal(picture, Speaker);
        Assert.Equal(shown, Host.Find("btnSound/volumeText")!.Active ? Host.LabelText("btnSound/volumeText") : "");

        Host.StepSeconds(2.5);
        Assert.False(Host.Find("btnSound/volumeText")!.Active);
    }

    [Fact]
    public void The_settings_are_kept_for_the_next_start()
    {
        _app.SignIn();
        _app.Start(KorvaneScreens.Dashboard);
        Host.PressKey(Key.Minus);
        Host.PressKey(Key.Minus);
        Host.PressKey(Key.M);

        using var next = new ScreenHost(store: _app.Store, credentials: _app.Credentials);
        next.Start(KorvaneScreens.Dashboard);

        Assert.Equal("speakerOff", next.Host.Get<Image>("btnSound").Picture!.Name);
        Assert.Equal(0f, next.Audio.Volume);
        next.Host.PressKey(Key.M);
        Assert.Equal(0.6f, next.Audio.Volume, 3);
    }

    [Fact]
    public void M_held_with_ctrl_is_no_sound_key()
    {
        _app.SignIn();
        _app.Start(KorvaneScreens.Dashboard);

        Host.PressWithControl(Key.M);

        Assert.Equal("speaker3", Speaker);
        Assert.False(new SoundSettings(_app.Store).Muted);
    }
}
