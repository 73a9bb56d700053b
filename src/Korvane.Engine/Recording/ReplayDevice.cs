/*
 * Answers device, random and clipboard calls from the recorded session held in the shared replay
 * state. Facts depend on how often each was read, while draws and clipboard texts are taken from
 * queues, so the game must ask in the recorded order.
 */
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>The replay's device, random numbers and clipboard: each answer the recorded one, in the recorded order.</summary>
internal sealed class ReplayDevice(ReplayState state) : IDeviceInfo, IRandomSource, IClipboard
{
    private int draws;

    public string UniqueId => state.Fact("device")?.GetString() ?? "";

    public (int Width, int Height) ScreenSize =>
        state.Fact("window") is { } size ? (size[0].GetInt32(), size[1].GetInt32()) : (1280, 720);

    public bool IsNetworkReachable => state.Fact("reachable")?.GetBoolean() ?? true;

    public void SetSleepTimeoutNever()
    {
    }

    public int Next(int min, int maxExclusive)
    {
        draws++;
        // A draw is used up even when its range does not match.
        if (state.Session.Randoms.TryDequeue(out var drawn) && drawn.Min == min && drawn.Max == maxExclusive)
        {
            return drawn.Value;
        }

        // After the mismatch is reported, the lower bound keeps the game going with a fixed value.
        state.Diverge($"random draw {draws} as recorded", $"a draw from [{min}, {maxExclusive})");
        return min;
    }

    public string GetText() => state.Session.Clipboard.TryDequeue(out var text) ? text : "";

    public void SetText(string text)
    {
    }
}
