using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The first screen: fills the progress image over <see cref="duration"/> seconds, then opens "Login".</summary>
public sealed class SplashManager : Component
{
    public Image fillImage = null!;

    /// <summary>Seconds the fill takes.</summary>
    public float duration = 5;

    public Button btnRefresh = null!;

    /// <summary>Starts the splash screen over.</summary>
    public void btnRefreshClicked() => Screens.ReloadActive();

    protected override void Awake() => btnRefresh.AddClickHandler(btnRefreshClicked);

    protected override void Start() => StartRoutine(Fill());

    private IEnumerator Fill()
    {
        var start = Time.Seconds;
        var end = start + duration;
        while (Time.Seconds < end)
        {
            fillImage.FillAmount = (float)((Time.Seconds - start) / duration);
            yield return null;
        }

        fillImage.FillAmount = 1;
        Screens.Load(Layouts.KorvaneScreens.Login);
    }
}
