using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>Every screen of the app by name, with its layout. The app starts on <see cref="First"/>.</summary>
public static class KorvaneScreens
{
    /// <summary>The splash screen, the app's first.</summary>
    public const string First = "Splash";

    public const string Login = "Login";

    /// <summary>The lobby.</summary>
    public const string Dashboard = "Dashboard";

    /// <summary>The wheel game's screen.</summary>
    public const string WheelGame = "Korvane";

    public static ScreenRegistry Create()
    {
        // The effects are made once and shared by every screen's sound player.
        var clips = SoundEffects.CreateAll();
        var registry = new ScreenRegistry()
            .Add(First, () => SplashLayout.Build(First))
            .Add(Login, () => LoginLayout.Build(Login, clips))
            .Add(Dashboard, () => LobbyLayout.Build(Dashboard, clips))
            .Add(WheelGame, () => KorvaneLayout.Build(WheelGame, clips));
        foreach (var screen in GameTitles.ByScreen.Keys)
        {
            registry.Add(screen, () => ComingSoonLayout.Build(screen, GameTitles.Of(screen)));
        }

        return registry;
    }
}
