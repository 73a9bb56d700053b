using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The speaker button of a top bar: a click or M turns the sound off and on, + and - change the volume a tenth at a
/// time; the button's picture shows the state (crossed while off, one to three waves by the volume) and the volume
/// label says the new level for a moment after a change. The settings go to the store at once.
/// </summary>
public sealed class SoundToggle : Component
{
    private const double LevelShownSeconds = 2;

    /// <summary>Set with the layout.</summary>
    public Button? btnSound;

    /// <summary>The button's picture.</summary>
    public Image? speakerImage;

    /// <summary>The pictures of the states: off, then one, two and three waves (quiet to loud).</summary>
    public List<Picture> speakerPictures = [];

    /// <summary>Shows the volume after a change ("Volume 70%", "Sound off"); hidden otherwise.</summary>
    public Label? volumeText;

    private double levelShownUntil;

    private SoundSettings Settings => new(Services.KeyValueStore);

    public void btnSoundClicked() => SetMuted(!Settings.Muted);

    protected override void Start()
    {
        btnSound?.AddClickHandler(btnSoundClicked);
        ShowState(announce: false);
    }

    protected override void Update()
    {
        if (Input.ControlHeld)
        {
            return;
        }

        if (Input.KeyWentDown(Key.M))
        {
            btnSoundClicked();
        }

        var step = (Input.KeyWentDown(Key.Plus) ? 1 : 0) - (Input.KeyWentDown(Key.Minus) ? 1 : 0);
        if (step != 0)
        {
            var settings = Settings;
            settings.Level += step;
            settings.Muted = false;
            Changed();
        }

        if (volumeText is { } label && label.ScreenObject.Active && Time.Seconds >= levelShownUntil)
        {
            label.ScreenObject.Active = false;
        }
    }

    private void SetMuted(bool muted)
    {
        Settings.Muted = muted;
        Changed();
    }

    private void Changed()
    {
        SoundManager.sm.applySettings();
        ShowState(announce: true);
        // What the player hears next is the new level itself.
        SoundManager.sm.playSound(Effect.Click);
    }

    private void ShowState(bool announce)
    {
        var settings = Settings;
        if (speakerImage is not null && speakerPictures.Count == 4)
        {
            speakerImage.Picture = speakerPictures[settings.Muted ? 0 : 1 + ((settings.Level - 1) * 3 / SoundSettings.MaxLevel)];
        }

        if (volumeText is { } label)
        {
            label.Text = settings.Muted ? "Sound off" : $"Volume {settings.Level * 10}%";
            label.ScreenObject.Active = announce;
            levelShownUntil = Time.Seconds + LevelShownSeconds;
        }
    }
}
