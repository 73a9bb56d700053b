/*
 * Wraps a device's facts so that each property read asks the inner device once, hands the answer
 * to the recorder as JSON text under a fixed name, and returns that same answer.
 */
using System.Globalization;
using System.Text.Json;
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Records the device's answers as the game reads them: its id, the window's size, whether a network is there.</summary>
internal sealed class RecordingDeviceInfo(IDeviceInfo inner, SessionRecorder recorder) : IDeviceInfo
{
    public string UniqueId
    {
        get
        {
            var id = inner.UniqueId;
            // Serialized rather than quoted by hand, so quotes or backslashes in the id stay valid
            // JSON.
            recorder.Fact("device", JsonSerializer.Serialize(id, SessionJson.Default.String));
            return id;
        }
    }

    public (int Width, int Height) ScreenSize
    {
        get
        {
            var size = inner.ScreenSize;
            // A 1280 by 720 window gives [1280,720], whatever the current culture.
            recorder.Fact("window", string.Create(CultureInfo.InvariantCulture, $"[{size.Width},{size.Height}]"));
            return size;
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            var reachable = inner.IsNetworkReachable;
            recorder.Fact("reachable", reachable ? "true" : "false");
            return reachable;
        }
    }

    /// <summary>
    /// Gives the game no answer, so nothing is recorded.
    /// </summary>
    public void SetSleepTimeoutNever() => inner.SetSleepTimeoutNever();
}
