using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>The screen size a controller reads at its creation, written to the log as every screen does.</summary>
internal static class ScreenSize
{
    public static (int Width, int Height) Logged(Component controller)
    {
        var (width, height) = controller.Services.DeviceInfo.ScreenSize;
        controller.Logger.LogInformation("Screen Width: {Width}", width);
        controller.Logger.LogInformation("Screen Height: {Height}", height);
        controller.Logger.LogInformation("Screen Resultion: {Width}x{Height}", width, height);
        return (width, height);
    }
}
