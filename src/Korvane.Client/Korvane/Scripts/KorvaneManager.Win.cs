using System.Collections;
using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// A win as a moment: when the win check after a result reports more winnings than the screen showed, the drawn
/// number's tile and its history box light up and a banner over the wheel's hub says what the draw won.
/// </summary>
public sealed partial class KorvaneManager
{
    /// <summary>How long the banner stays.</summary>
    public const double WinMomentSeconds = 3;

    private const double PulseOnSeconds = 0.4;
    private const double PulseOffSeconds = 0.2;

    /// <summary>The banner over the wheel's hub, and its text ("You won 1800").</summary>
    public ScreenObject winBanner = null!;
    public Label winBannerText = null!;

    /// <summary>The light of each number's tile, by number.</summary>
    public List<ScreenObject> winGlows = [];

    private Routine? winMomentRoutine;

    /// <summary>A spin ended and showed its result; the next win check's answer is that draw's.</summary>
    private bool resultShown;

    /// <summary>The draw just shown won <paramref name="won"/> (0 for nothing): the banner says so, and the lights pulse.</summary>
    private void CelebrateWin(int won)
    {
        if (won <= 0)
        {
            return;
        }

        visit.AddWin(won);
        EndWinMoment();
        var drawn = predNum.ToString(CultureInfo.InvariantCulture);
        var lights = new List<ScreenObject>();
        if (predNum >= 0 && predNum < winGlows.Count)
        {
            lights.Add(winGlows[predNum]);
        }

        // The newest box is the draw just shown.
        if (resultHolders.Children.FirstOrDefault()?.Get<KorvaneResBox>() is { } box && box.resText.Text == drawn)
        {
            lights.Add(box.winGlow);
        }

        winBannerText.Text = "You won " + won.ToString(CultureInfo.InvariantCulture);
        winBanner.Active = true;
        winMomentRoutine = StartRoutine(WinMoment(lights));
    }

    /// <summary>The lights pulse twice, then stay lit with the banner until it goes.</summary>
    private IEnumerator WinMoment(List<ScreenObject> lights)
    {
        for (var pulse = 0; pulse < 2; pulse++)
        {
            Light(lights, true);
            yield return Wait.Seconds(PulseOnSeconds);
            Light(lights, false);
            yield return Wait.Seconds(PulseOffSeconds);
        }

        Light(lights, true);
        yield return Wait.Seconds(WinMomentSeconds - (2 * (PulseOnSeconds + PulseOffSeconds)));
        EndWinMoment();
    }

    /// <summary>Takes the banner and every light down (a new result or win ends the last moment).</summary>
    private void EndWinMoment()
    {
        StopRoutine(winMomentRoutine);
        winMomentRoutine = null;
        winBanner.Active = false;
        Light(winGlows, false);
        foreach (var box in resultHolders.Children)
        {
            if (box.Get<KorvaneResBox>() is { } resBox)
            {
                resBox.winGlow.Active = false;
            }
        }
    }

    private static void Light(IEnumerable<ScreenObject> lights, bool on)
    {
        foreach (var light in lights)
        {
            light.Active = on;
        }
    }
}
