using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client.Layouts;

/// <summary>
/// The lobby "Dashboard": the top bar (user, balance, logout, close), the wheel game's tile in the centre with the
/// eight further games around it, and the holder in which the connection-loss popup appears.
/// </summary>
internal static class LobbyLayout
{
    public const string NetPopupText = "Connection lost. You were returned to the lobby.";

    /// <summary>The further games: the object name of each tile, the name it shows, and the operation it calls.</summary>
    private static readonly (string Button, string Title, Func<LobbyManager, Action> Operation)[] FurtherGames =
    [
        ("btnMorvik", GameTitles.Of("morvik"), m => m.btnMorvikClicked),
        ("btnMorvik2", GameTitles.Of("morvik2"), m => m.btnMorvik2Clicked),
        ("btnQuorrel1", GameTitles.Of("Quorrel"), m => m.btnQuorrel1Clicked),
        ("btnQuorrel2", GameTitles.Of("QuorrelTwo"), m => m.btnQuorrel2Clicked),
        ("btnVasquen", GameTitles.Of("Vasquen"), m => m.btnVasquenClicked),
        ("btnDalvenor", GameTitles.Of("Dalvenor"), m => m.btnDalvenorClicked),
        ("btnOstrival", GameTitles.Of("Ostrival"), m => m.ostrivalClicked),
        ("btnYellomar", GameTitles.Of("yellomar"), m => m.yellomarClicked),
    ];

    // Two columns of tiles on each side of the wheel game's tile, two rows each.
    private static readonly Vector2[] TileSpots =
    [
        new(16, 210), new(222, 210), new(16, 370), new(222, 370),
        new(858, 210), new(1064, 210), new(858, 370), new(1064, 370),
    ];

    private static readonly Color[] TileAccents =
    [
        Color.FromHex("#7B4FD6"), Color.FromHex("#2F80ED"), Color.FromHex("#1FA5A0"), Color.FromHex("#2EAD5B"),
        Color.FromHex("#E07B39"), Color.FromHex("#C0283B"), Color.FromHex("#D64F9A"), Color.FromHex("#C9A227"),
    ];

    public static ScreenObject Build(string name, IReadOnlyList<AudioClip> clips)
    {
        var root = Theme.Root(name);
        var background = Theme.Background(root, "BGS", new Vector2(640, 350), 460);

        var bar = root.AddChild("TopBar", new Rect(0, 0, Theme.CanvasWidth, 80));
        bar.Add<Image>().Picture = new Picture("TopBar", Theme.CanvasWidth, 80)
            .Rect(new Rect(0, 0, Theme.CanvasWidth, 80), Theme.PanelFill)
            .Rect(new Rect(0, 78, Theme.CanvasWidth, 2), Theme.PanelBorder);
        var userid = Theme.Text(bar, "useridText", new Rect(28, 0, 380, 80), "", Theme.BodySize, Theme.TextWhite, TextAlign.Left, bold: true);
        var coin = bar.AddChild("Coin", new Rect(420, 22, 36, 36));
        coin.Add<Image>().Picture = new Picture("Coin", 36, 36)
            .Circle(new Vector2(18, 18), 18, Theme.Darker(Theme.Gold, 0.75f))
            .Circle(new Vector2(18, 18), 14, Theme.Gold)
            .Text("P", new Rect(0, 0, 36, 36), Theme.SmallSize, Theme.Darker(Theme.Gold, 0.5f), bold: true);
        var balance = Theme.Text(bar, "balanceText", new Rect(466, 0, 300, 80), "", Theme.BodySize, Theme.Gold, TextAlign.Left, bold: true);
        var logout = Theme.Button(bar, "btnLogout", new Rect(1010, 14, 140, 52), "Logout", Theme.Slate, Theme.SmallSize + 2);
        var close = Theme.CloseButton(bar, "btnClose", new Vector2(1220, 40));
        SoundButtonLayout.Add(bar, new Vector2(950, 36), 26);

        var korvane = WheelTile(root);
        var tiles = new List<(Button Button, Func<LobbyManager, Action> Operation)>();
        for (var i = 0; i < FurtherGames.Length; i++)
        {
            var (button, title, operation) = FurtherGames[i];
            tiles.Add((GameTile(root, button, title, TileSpots[i], TileAccents[i]), operation));
        }

        Theme.Text(root, "Hint", new Rect(0, 560, Theme.CanvasWidth, 40), "Pick a game", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.6f));

        var dialogHolder = root.AddChild("dialogHolder", Theme.FullCanvas);

        var sound = root.AddChild("SoundManager", default).Add<SoundManager>();
        sound.audioList = [.. clips];
        root.AddChild("PreventSleep", default).Add<PreventSleep>();

        var manager = root.Add<LobbyManager>();
        manager.balanceText = balance;
        manager.useridText = userid;
        manager.btnLogout = logout;
        manager.btnKorvane = korvane;
        manager.netPopupMessage = new ObjectTemplate("NetPopup", NetPopupLayout);
        manager.dialogHolder = dialogHolder;
        manager.BGS = background;

        // The controller binds logout and the wheel game; the rest of the controls are bound here.
        close.AddClickHandler(manager.closeButtonClicked);
        foreach (var (button, operation) in tiles)
        {
            button.AddClickHandler(operation(manager));
        }

        return root;
    }

    /// <summary>The connection-loss popup: a card over a veil with its message and OK button.</summary>
    private static ScreenObject NetPopupLayout()
    {
        var veil = Theme.Veil(null, "NetPopup");
        var (_, ok) = Theme.MessageCard(veil, "netPopupMessage", NetPopupText, "btnOk");
        veil.Add<NetPopup>().btnOk = ok;
        return veil;
    }

    /// <summary>The wheel game's tile, 420 x 300: a small wheel of ten sectors and the title "Korvane".</summary>
    private static Button WheelTile(ScreenObject parent)
    {
        const float width = 420;
        const float height = 300;
        var obj = parent.AddChild("btnKorvane", new Rect(430, 200, width, height));
        var centre = new Vector2(width / 2, 128);
        const float radius = 96;
        var picture = new Picture("btnKorvane", width, height)
            .Rect(new Rect(-6, -6, width + 12, height + 12), Theme.Gold.WithAlpha(0.12f), 22)
            .Rect(new Rect(0, 0, width, height), Theme.PanelFill, 18)
            .Outline(new Rect(1, 1, width - 2, height - 2), Theme.Gold.WithAlpha(0.7f), 3, 18)
            .Circle(centre, radius + 10, Theme.Darker(Theme.Gold, 0.6f));
        for (var sector = 0; sector < 10; sector++)
        {
            var start = -90 + (sector * 36) - 18;
            picture.Pie(centre, radius, start, start + 36, sector % 2 == 0 ? Theme.Crimson : Theme.Midnight);
        }

        for (var digit = 0; digit < 10; digit++)
        {
            var angle = (-90 + (digit * 36)) * MathF.PI / 180;
            var at = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (radius - 20));
            picture.Text(digit.ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(at.X - 14, at.Y - 14, 28, 28), 20, Theme.Gold, bold: true);
        }

        picture
            .Ring(centre, radius, radius + 4, Theme.Gold)
            .Circle(centre, 24, Theme.Navy)
            .Ring(centre, 20, 24, Theme.Gold)
            .Polygon(Theme.Gold, new Vector2(centre.X - 12, centre.Y - radius - 16), new Vector2(centre.X + 12, centre.Y - radius - 16), new Vector2(centre.X, centre.Y - radius + 6));
        obj.Add<Image>().Picture = picture;
        var button = obj.Add<Button>();
        Theme.Text(obj, "title", new Rect(0, 236, width, 52), "Korvane", Theme.TitleSize, Theme.Gold, bold: true);
        return button;
    }

    /// <summary>A further game's tile, 200 x 130: its name on an accent band and the "Coming soon" ribbon.</summary>
    private static Button GameTile(ScreenObject parent, string name, string title, Vector2 at, Color accent)
    {
        const float width = 200;
        const float height = 130;
        var obj = parent.AddChild(name, new Rect(at.X, at.Y, width, height));
        obj.Add<Image>().Picture = new Picture(name, width, height)
            .Rect(new Rect(0, 0, width, height), Theme.PanelFill, 14)
            .Gradient(new Rect(6, 6, width - 12, 58), accent.WithAlpha(0.85f), Theme.Darker(accent, 0.55f))
            .Outline(new Rect(1, 1, width - 2, height - 2), Theme.PanelBorder, 2, 14)
            .Circle(new Vector2(width / 2, 35), 20, Color.White.WithAlpha(0.15f))
            .Ring(new Vector2(width / 2, 35), 14, 20, Color.White.WithAlpha(0.35f))
            .Text(title[..1], new Rect((width / 2) - 20, 15, 40, 40), Theme.SmallSize, Theme.TextWhite, bold: true);
        var button = obj.Add<Button>();
        Theme.Text(obj, "title", new Rect(0, 66, width, 28), title, Theme.SmallSize, Theme.TextWhite, bold: true);

        var ribbon = obj.AddChild("ribbon", new Rect(10, 98, width - 20, 26));
        ribbon.Add<Image>().Picture = new Picture("ribbon", width - 20, 26)
            .Rect(new Rect(0, 0, width - 20, 26), Theme.Crimson, 6)
            .Rect(new Rect(0, 0, width - 20, 2), Color.White.WithAlpha(0.2f));
        Theme.Text(ribbon, "label", new Rect(0, 0, width - 20, 26), "Coming soon", Theme.SmallSize - 2, Theme.TextWhite, bold: true);
        return button;
    }
}
