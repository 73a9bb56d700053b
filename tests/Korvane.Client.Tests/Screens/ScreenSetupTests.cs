using System.Numerics;

namespace Korvane.Client.Tests.Screens;

/// <summary>The background group's scale on the login screen and the lobby, by the screen size in pixels.</summary>
public sealed class ScreenSetupTests
{
    public static TheoryData<string, int, int, float, float> Sizes()
    {
        var data = new TheoryData<string, int, int, float, float>();
        foreach (var screen in new[] { "Login", "Dashboard" })
        {
            data.Add(screen, 2560, 1440, 1f, 1f);
            data.Add(screen, 2960, 1440, 1.08f, 0.94f);
            data.Add(screen, 2160, 1080, 1.06f, 0.95f);
            data.Add(screen, 1920, 1080, 1f, 1f);
            data.Add(screen, 1280, 720, 1f, 1f);
            data.Add(screen, 1600, 720, 1.12f, 0.9f);
            data.Add(screen, 2408, 1080, 1.12f, 0.89f);
            // Other sizes keep the laid-out scale.
            data.Add(screen, 1366, 768, 1f, 1f);
            data.Add(screen, 2400, 1080, 1f, 1f);
            data.Add(screen, 720, 1600, 1f, 1f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_background_takes_the_scale_of_its_screen_size(string screen, int width, int height, float x, float y)
    {
        using var app = new ScreenHost();
        app.SignIn();
        app.Device.ScreenSize = (width, height);

        app.Start(screen);

        Assert.Equal(new Vector3(x, y, 1), app.Host.Find("BGS")!.LocalScale);
        Assert.Contains($"Screen Resultion: {width}x{height}", app.LogMessages);
    }

    [Fact]
    public void A_size_off_the_table_leaves_a_scale_that_is_not_one_as_laid_out()
    {
        using var app = new ScreenHost(screens: Layouts.KorvaneScreens.Create().Add("Login", () =>
        {
            var root = Layouts.LoginLayout.Build("Login", []);
            root.Find("BGS")!.LocalScale = new Vector3(1.5f, 1.25f, 1);
            return root;
        }));
        app.Device.ScreenSize = (1366, 768);

        app.Start("Login");

        Assert.Equal(new Vector3(1.5f, 1.25f, 1), app.Host.Find("BGS")!.LocalScale);
    }
}
