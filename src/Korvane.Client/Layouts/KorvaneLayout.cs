using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client.Layouts;

/// <summary>
/// The wheel game "Korvane": the top bar (user, balance, draw id, close), the history row, the wheel with its
/// pointer, timer and bonus pictures on the left, and on the right the status line, the ten numbers, the chips
/// and the controls, each control with its key. The layout values of the game are set here.
/// </summary>
internal static class KorvaneLayout
{
    public static readonly int[] ChipValues = [2, 5, 10, 50, 100, 500];

    private const float WheelRadius = 220;
    private const float BoardLeft = 640;
    private const float BoardWidth = 600;
    private const float NumberSize = 104;
    private const float ProofMarkSize = 15;

    // The numbers rest at (1, 0.84) and squeeze on hover, so their rect is taller than the tile they show.
    private const float NumberRectHeight = NumberSize / 0.84f;

    private static readonly Vector2 WheelCentre = new(330, 440);
    private static readonly Vector2 TimerCentre = new(572, 196);
    private static readonly Color HintColour = Color.White.WithAlpha(0.8f);

    public static ScreenObject Build(string name, IReadOnlyList<AudioClip> clips)
    {
        var root = Theme.Root(name);
        var background = Theme.Background(root, "BGS", WheelCentre, 420);
        var manager = root.Add<KorvaneManager>();
        manager.BGS = background;

        TopBar(root, manager);
        History(root, manager);
        Wheel(root, manager);
        Board(root, manager);
        var chips = Chips(root, manager);
        var (btnDouble, btnRepeat) = Controls(root, manager);
        WinMoment(root, manager);
        DrawProofCard(root, manager);
        RulesCardLayout.Add(root, root.Find("TopBar")!, new Vector2(1074, 28), 22);
        MyBetsLayout.Add(root, root.Find("TopBar")!, new Vector2(1018, 28), 22, manager.visit);

        var sound = root.AddChild("SoundManager", default).Add<SoundManager>();
        sound.audioList = [.. clips];
        root.AddChild("PreventSleep", default).Add<PreventSleep>();
        root.AddChild("InternetConnectionTimer", default).Add<InternetConnectionTimer>();
        manager.gameSocketf = root.AddChild("GameSocket", default).Add<GameSocket>();

        // Last, so it lies over every other card.
        SessionReminderLayout.Add(root, manager.visit, manager.closeClicked);

        var keys = root.AddChild("KeyShortcuts", default).Add<KeyShortcuts>();
        keys.shortcuts =
        [
            (Key.Enter, manager.btnBetOk), (Key.C, manager.btnClaim), (Key.Backspace, manager.btnInfo),
            (Key.D, btnDouble), (Key.R, btnRepeat), (Key.Escape, manager.btnClose),
            .. chips.Select((chip, i) => (Key.F1 + i, chip)),
        ];

        manager.timeRotate = 5;
        manager.noCircleRotate = 5;
        manager.curve = EaseOut();
        manager.spingAngle = [.. Enumerable.Range(0, 10).Select(n => (n * 36).ToString(CultureInfo.InvariantCulture))];
        manager.gm_id = "9";
        manager.roomId = RealtimeEvents.GameRoom;
        manager.noOfResults = 10;
        manager.selectedValue = ChipValues[0];
        manager.twoEx = KorvanePictures.Multiplier("2X");
        manager.fourEx = KorvanePictures.Multiplier("4X");
        // The spin draws from all but the last of these, so "Good luck" stays in reserve.
        manager.bonusImages = [KorvanePictures.Clover(), KorvanePictures.Star(), KorvanePictures.GoodLuck()];
        return root;
    }

    /// <summary>Fast at first, settling softly on the result: 1 - (1 - t)^3, held at 1 past the end.</summary>
    public static AnimationCurve EaseOut() => new(new Keyframe(0, 0, 0, 3), new Keyframe(1, 1, 0, 0));

    private static void TopBar(ScreenObject root, KorvaneManager manager)
    {
        var bar = root.AddChild("TopBar", new Rect(0, 0, Theme.CanvasWidth, 64));
        bar.Add<Image>().Picture = new Picture("TopBar", Theme.CanvasWidth, 64)
            .Rect(new Rect(0, 0, Theme.CanvasWidth, 64), Theme.PanelFill)
            .Rect(new Rect(0, 62, Theme.CanvasWidth, 2), Theme.PanelBorder);
        manager.useridText = Theme.Text(bar, "useridText", new Rect(24, 0, 270, 64), "", Theme.BodySize, Theme.TextWhite, TextAlign.Left, bold: true);
        var coin = bar.AddChild("Coin", new Rect(300, 16, 32, 32));
        coin.Add<Image>().Picture = new Picture("Coin", 32, 32)
            .Circle(new Vector2(16, 16), 16, Theme.Darker(Theme.Gold, 0.75f))
            .Circle(new Vector2(16, 16), 12, Theme.Gold)
            .Text("P", new Rect(0, 0, 32, 32), 18, Theme.Darker(Theme.Gold, 0.5f), bold: true);
        manager.balanceText = Theme.Text(bar, "balanceText", new Rect(340, 0, 180, 64), "", Theme.BodySize, Theme.Gold, TextAlign.Left, bold: true);
        // Centred on the canvas, clear of the balance's box at its left.
        manager.gameIdText = Theme.Text(bar, "gameIdText", new Rect(530, 0, 220, 64), "ID:", Theme.BodySize, Theme.TextWhite, bold: true);
        manager.btnClose = Theme.CloseButton(bar, "btnClose", new Vector2(1236, 32), 24);
        Hint(manager.btnClose.ScreenObject, "Esc", new Rect(-58, 14, 50, 20), TextAlign.Right);
        // The volume label clears the bets and "?" buttons left of the speaker.
        SoundButtonLayout.Add(bar, new Vector2(1130, 28), 22, levelGap: 130);
    }

    /// <summary>The row of the last ten results, newest at the left; the boxes come from the ResBox template.</summary>
    private static void History(ScreenObject root, KorvaneManager manager)
    {
        Theme.Text(root, "resultsCaption", new Rect(24, 76, 120, 52), "Last results", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.7f), TextAlign.Left);
        var row = root.AddChild("resultHolders", new Rect(150, 76, 700, 52));
        row.Add<StackLayout>().Spacing = 6;
        manager.resultHolders = row;
        manager.ResBox = new ObjectTemplate("ResBox", HistoryBox);
    }

    private static ScreenObject HistoryBox()
    {
        var box = new ScreenObject("ResBox", new Rect(0, 2, 64, 48));
        box.Add<Image>().Picture = KorvanePictures.HistoryBox(64, 48);
        var resBox = box.Add<KorvaneResBox>();
        resBox.resText = Theme.Text(box, "resText", new Rect(0, 0, 64, 32), "", Theme.BodySize, Theme.TextWhite, bold: true);
        resBox.rexEx = Theme.Text(box, "rexEx", new Rect(0, 28, 64, 18), "", 16, Theme.TextWhite.WithAlpha(0.7f));
        resBox.plainColor = Theme.TextWhite.WithAlpha(0.7f);
        resBox.bonusColor = Theme.Gold;
        resBox.winGlow = WinGlow(box, new Rect(-4, -4, 72, 56), 12);
        var cancelled = box.AddChild("cancelledMark", new Rect(0, 0, 64, 48));
        cancelled.Add<Image>().Picture = KorvanePictures.CancelledMark(64, 48);
        cancelled.Active = false;
        resBox.cancelledMark = cancelled;
        resBox.verifiedMark = ProofMark(box, "verifiedMark", KorvanePictures.VerifiedMark(ProofMarkSize));
        resBox.recordMark = ProofMark(box, "recordMark", KorvanePictures.RecordMark(ProofMarkSize));
        resBox.lateMark = ProofMark(box, "lateMark", KorvanePictures.LateMark(ProofMarkSize));
        resBox.mismatchMark = ProofMark(box, "mismatchMark", KorvanePictures.MismatchMark(ProofMarkSize));
        resBox.chainMark = ProofMark(box, "chainMark", KorvanePictures.ChainBreakMark(ProofMarkSize));
        var spot = box.AddChild("proofSpot", new Rect(0, 0, 64, 48));
        spot.Add<DrawProofSpot>().box = resBox;
        spot.Active = false;
        resBox.proofSpot = spot;
        return box;
    }

    /// <summary>A box's check mark in its top right corner, clear of the number; hidden until the draw is checked.</summary>
    private static ScreenObject ProofMark(ScreenObject box, string name, Picture picture)
    {
        var mark = box.AddChild(name, new Rect(64 - ProofMarkSize - 3, 3, ProofMarkSize, ProofMarkSize));
        mark.Add<Image>().Picture = picture;
        mark.Active = false;
        return mark;
    }

    /// <summary>
    /// The card under the history row with one draw's seal: its id and the outcome, when it was drawn, its result and
    /// bonus with the bonus digit the commitment hashes, and the commitment and nonce in groups of eight hex digits,
    /// so a player can check them elsewhere. Hidden until a box is pointed at; it takes the clicks on it, which close it.
    /// </summary>
    private static void DrawProofCard(ScreenObject root, KorvaneManager manager)
    {
        const float width = 460;
        const float height = 196;
        const float inner = width - 32;
        // Right of the countdown and its light, so neither they nor the wheel's pointer are ever under the card.
        var left = TimerCentre.X + 72;
        var card = root.AddChild("drawProofCard", new Rect(left, 134, width, height));
        card.Add<Image>().Picture = Theme.PanelPicture("drawProofCard", width, height, corner: 12, fill: Theme.CardFill);
        card.Add<DrawProofSpot>();
        manager.drawProofCard = card;
        manager.drawProofTitle = Theme.Text(card, "drawProofTitle", new Rect(16, 8, 250, 26), "", Theme.SmallSize, Theme.TextWhite, TextAlign.Left, bold: true);
        manager.drawProofOutcome = Theme.Text(card, "drawProofOutcome", new Rect(270, 8, width - 286, 26), "", 18, Theme.TextWhite, TextAlign.Right, bold: true);
        manager.drawProofCardLeft = left;
        manager.drawProofWhen = Theme.Text(card, "drawProofWhen", new Rect(16, 34, inner / 2, 20), "", 16, Theme.TextWhite.WithAlpha(0.7f), TextAlign.Left);
        manager.drawProofResult = Theme.Text(card, "drawProofResult", new Rect(16 + (inner / 2), 34, inner / 2, 20), "", 16, Theme.TextWhite, TextAlign.Right);
        Theme.Text(card, "commitCaption", new Rect(16, 58, inner, 20), "Commitment", 16, Theme.Gold.WithAlpha(0.8f), TextAlign.Left);
        manager.drawProofCommit = ProofHex(card, "drawProofCommit", new Rect(16, 78, inner, 44));
        Theme.Text(card, "nonceCaption", new Rect(16, 124, inner, 20), "Nonce", 16, Theme.Gold.WithAlpha(0.8f), TextAlign.Left);
        manager.drawProofNonce = ProofHex(card, "drawProofNonce", new Rect(16, 144, inner, 44));
        manager.verifiedColor = KorvanePictures.Emerald;
        manager.lateColor = Theme.Amber;
        manager.mismatchColor = Theme.ErrorRed;
        card.Active = false;
    }

    private static Label ProofHex(ScreenObject card, string name, Rect rect)
    {
        var label = Theme.Text(card, name, rect, "", 18, Theme.TextWhite, TextAlign.Left);
        label.VerticalAlign = TextVerticalAlign.Top;
        return label;
    }

    private static void Wheel(ScreenObject root, KorvaneManager manager)
    {
        // The draw cycle takes titleBgs down in the last seconds of the first draw and never brings it back: it is the
        // title's opening light, which greets the player and goes once the first draw closes. The red ribbon under the
        // title is its own object and stays for the visit.
        var opening = root.AddChild("titleBgs", new Rect(WheelCentre.X - 136, 130, 272, 52));
        opening.Add<Image>().Picture = KorvanePictures.WinGlow("titleBgs", 272, 52, 12);
        manager.titleBgs = opening;
        var ribbon = root.AddChild("titleRibbon", new Rect(WheelCentre.X - 150, 134, 300, 48));
        ribbon.Add<Image>().Picture = new Picture("titleRibbon", 300, 48)
            .Polygon(Theme.Darker(Theme.Crimson, 0.6f), new Vector2(0, 10), new Vector2(30, 10), new Vector2(30, 46), new Vector2(0, 46), new Vector2(12, 28))
            .Polygon(Theme.Darker(Theme.Crimson, 0.6f), new Vector2(270, 10), new Vector2(300, 10), new Vector2(288, 28), new Vector2(300, 46), new Vector2(270, 46))
            .Rect(new Rect(20, 2, 260, 40), Theme.Crimson, 8)
            .Outline(new Rect(21, 3, 258, 38), Theme.Gold.WithAlpha(0.7f), 2, 8);
        Theme.Text(root, "title", new Rect(WheelCentre.X - 130, 136, 260, 40), "KORVANE", Theme.BodySize, Theme.Gold, bold: true);

        var diameter = WheelRadius * 2;
        var wheelRect = new Rect(WheelCentre.X - WheelRadius, WheelCentre.Y - WheelRadius, diameter, diameter);
        var halo = root.AddChild("spinWheelAnimation", new Rect(wheelRect.X - 24, wheelRect.Y - 24, diameter + 48, diameter + 48));
        halo.Add<Image>().Picture = KorvanePictures.Halo(WheelRadius + 24);
        manager.spinWheelAnimation = halo;

        var wheel = root.AddChild("SpinObj", wheelRect);
        wheel.Add<Image>().Picture = KorvanePictures.Wheel(WheelRadius);
        manager.SpinObj = wheel;

        var motion = root.AddChild("gameSpinAnimationImage", wheelRect);
        motion.Add<Image>().Picture = KorvanePictures.MotionRing(WheelRadius);
        motion.Active = false;
        manager.gameSpinAnimationImage = motion;

        var bonus = root.AddChild("gameSpinBonusImage", new Rect(WheelCentre.X - 80, WheelCentre.Y - 80, 160, 160));
        bonus.Add<Image>();
        bonus.Active = false;
        manager.gameSpinBonusImage = bonus;

        var pointer = root.AddChild("Pointer", new Rect(WheelCentre.X - 30, WheelCentre.Y - WheelRadius - 34, 60, 70));
        pointer.Add<Image>().Picture = KorvanePictures.Pointer();

        var light = root.AddChild("timerLight", new Rect(TimerCentre.X - 68, TimerCentre.Y - 68, 136, 136));
        light.Add<Image>().Picture = KorvanePictures.TimerLight(68);
        light.Active = false;
        manager.timerLight = light;
        var disc = root.AddChild("TimerDisc", new Rect(TimerCentre.X - 48, TimerCentre.Y - 48, 96, 96));
        disc.Add<Image>().Picture = KorvanePictures.TimerDisc(48);
        manager.timerText = Theme.Text(disc, "timerText", new Rect(0, 0, 96, 96), "--", Theme.TitleSize, Theme.TextWhite, bold: true);
    }

    private static void Board(ScreenObject root, KorvaneManager manager)
    {
        manager.betInfoText = Theme.Text(root, "betInfoText", new Rect(BoardLeft, 136, BoardWidth, 36), "", Theme.BodySize, Theme.Amber, bold: true);
        var gap = (BoardWidth - (5 * NumberSize)) / 4;
        for (var n = 0; n < 10; n++)
        {
            var column = n % 5;
            var row = n / 5;
            var centre = new Vector2(BoardLeft + (column * (NumberSize + gap)) + (NumberSize / 2), 232 + (row * (NumberSize + 14)));
            manager.buttonList.Add(NumberButton(root, n, centre));
        }
    }

    private static ScreenObject NumberButton(ScreenObject root, int n, Vector2 centre)
    {
        var digit = n.ToString(CultureInfo.InvariantCulture);
        var obj = root.AddChild("Number" + digit, new Rect(centre.X - (NumberSize / 2), centre.Y - (NumberRectHeight / 2), NumberSize, NumberRectHeight));
        obj.LocalScale = new Vector3(1, 0.84f, 1);
        obj.Add<Image>().Picture = KorvanePictures.NumberTile("Number" + digit, NumberSize, NumberRectHeight, n % 2 == 0);
        var number = obj.Add<KNumberButton>();
        number.cardName = digit;
        number.btnNumber = obj.Add<Button>();
        Theme.Text(obj, "digit", new Rect(0, 8, NumberSize, 64), digit, 56, Theme.Gold, bold: true);
        var pill = obj.AddChild("pill", new Rect(14, NumberRectHeight - 44, NumberSize - 28, 32));
        pill.Add<Image>().Picture = KorvanePictures.StakePill(NumberSize - 28, 32);
        number.playValueText = Theme.Text(pill, "playValueText", new Rect(0, 0, NumberSize - 28, 32), "", Theme.BodySize, Theme.Gold, bold: true);

        // The accepted stake: an emerald badge with a tick over the tile's top edge, inside the gap to the row above.
        var accepted = obj.AddChild("acceptedPill", new Rect(16, -14, NumberSize - 32, 24));
        accepted.Add<Image>().Picture = KorvanePictures.AcceptedPill(NumberSize - 32, 24);
        number.acceptedValueText = Theme.Text(accepted, "acceptedValueText", new Rect(22, 0, NumberSize - 58, 24), "", 18, Theme.TextWhite, bold: true);
        number.acceptedPill = accepted;
        accepted.Active = false;
        return obj;
    }

    /// <summary>The six chips in a row, each with its glow ring and key; returns their buttons in order.</summary>
    private static List<Button> Chips(ScreenObject root, KorvaneManager manager)
    {
        const float radius = 40;
        var buttons = new List<Button>();
        for (var i = 0; i < ChipValues.Length; i++)
        {
            var value = ChipValues[i];
            var centre = new Vector2(BoardLeft + 50 + (i * 100), 470);
            var obj = root.AddChild("Chip" + value.ToString(CultureInfo.InvariantCulture), new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2));
            var glow = obj.AddChild("glowImage", new Rect(-12, -12, (radius * 2) + 24, (radius * 2) + 24));
            glow.Add<Image>().Picture = KorvanePictures.ChipGlow(radius + 12);
            glow.Active = false;
            var face = obj.AddChild("face", new Rect(0, 0, radius * 2, radius * 2));
            face.Add<Image>().Picture = KorvanePictures.Chip(value, radius);
            var chip = obj.Add<KChipButton>();
            chip.chipValue = value;
            chip.glowImage = glow;
            buttons.Add(obj.Add<Button>());
            Hint(obj, "F" + (i + 1).ToString(CultureInfo.InvariantCulture), new Rect(0, (radius * 2) + 8, radius * 2, 20), TextAlign.Center);
            manager.chipButtons.Add(obj);
        }

        return buttons;
    }

    /// <summary>The totals and the board's controls; returns the double and repeat buttons, which the layout binds.</summary>
    private static (Button Double, Button Repeat) Controls(ScreenObject root, KorvaneManager manager)
    {
        Theme.Text(root, "playCaption", new Rect(BoardLeft, 540, 70, 32), "Play", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.7f), TextAlign.Left);
        manager.totalPlayText = Theme.Text(root, "totalPlayText", new Rect(BoardLeft + 64, 540, 100, 32), "0", Theme.BodySize, Theme.TextWhite, TextAlign.Left, bold: true);
        Theme.Text(root, "acceptedCaption", new Rect(BoardLeft + 170, 540, 50, 32), "Bets", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.7f), TextAlign.Left);
        manager.acceptedTotalText = Theme.Text(root, "acceptedTotalText", new Rect(BoardLeft + 222, 540, 100, 32), "0", Theme.BodySize, KorvanePictures.Emerald, TextAlign.Left, bold: true);
        Theme.Text(root, "winCaption", new Rect(BoardLeft + 330, 540, 60, 32), "Win", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.7f), TextAlign.Left);
        manager.totalWinText = Theme.Text(root, "totalWinText", new Rect(BoardLeft + 384, 540, 216, 32), "0", Theme.BodySize, Theme.Gold, TextAlign.Left, bold: true);

        manager.btnInfo = Control(root, "btnInfo", new Rect(BoardLeft, 574, 104, 64), "Clear", "Bksp", Theme.Slate);
        var btnDouble = Control(root, "btnDouble", new Rect(BoardLeft + 110, 574, 104, 64), "Double", "D", Theme.Slate);
        var btnRepeat = Control(root, "btnRepeat", new Rect(BoardLeft + 220, 574, 104, 64), "Repeat", "R", Theme.Slate);
        manager.btnBetOk = Control(root, "btnBetOk", new Rect(BoardLeft + 330, 574, 160, 64), "Bet", "Enter", Theme.Green);
        manager.btnClaim = Control(root, "btnClaim", new Rect(BoardLeft + 496, 574, 104, 64), "Claim", "C", Theme.Teal);

        // The outcome of the last action: one line on a translucent pill under the controls.
        var notice = root.AddChild("notice", new Rect(BoardLeft + 60, 648, BoardWidth - 120, 32));
        manager.noticeOneLine = Theme.PanelPicture("notice", BoardWidth - 120, 32, corner: 16, fill: Theme.Slate.WithAlpha(0.75f));
        manager.noticeTwoLines = Theme.PanelPicture("noticeTwoLines", BoardWidth - 120, 56, corner: 16, fill: Theme.Slate.WithAlpha(0.75f));
        notice.Add<Image>().Picture = manager.noticeOneLine;
        manager.notice = notice;
        manager.noticeText = Theme.Text(notice, "noticeText", new Rect(12, 0, BoardWidth - 144, 32), "", Theme.SmallSize, Theme.TextWhite);
        manager.noticeColor = Theme.TextWhite;
        manager.failureColor = Theme.ErrorRed;
        notice.Active = false;
        manager.btnDouble = btnDouble;
        manager.btnRepeat = btnRepeat;

        // The controller binds clear, bet, claim and close itself; double and repeat are the layout's.
        btnDouble.AddClickHandler(manager.doubleClicked);
        btnRepeat.AddClickHandler(manager.repeatAllClicked);
        return (btnDouble, btnRepeat);
    }

    /// <summary>A win: a light over each number's tile and the banner over the wheel's hub, all hidden until a win.</summary>
    private static void WinMoment(ScreenObject root, KorvaneManager manager)
    {
        foreach (var number in manager.buttonList)
        {
            manager.winGlows.Add(WinGlow(number, new Rect(-6, -6, NumberSize + 12, NumberRectHeight + 12), 20));
        }

        const float width = 340;
        const float height = 72;
        var banner = root.AddChild("winBanner", new Rect(WheelCentre.X - (width / 2), WheelCentre.Y - (height / 2), width, height));
        banner.Add<Image>().Picture = KorvanePictures.WinRibbon(width, height);
        banner.Active = false;
        manager.winBanner = banner;
        manager.winBannerText = Theme.Text(banner, "winBannerText", new Rect(34, 0, width - 68, height - 8), "", Theme.BodySize + 4, Theme.Gold, bold: true);
    }

    private static ScreenObject WinGlow(ScreenObject parent, Rect rect, float cornerRadius)
    {
        var glow = parent.AddChild("winGlow", rect);
        glow.Add<Image>().Picture = KorvanePictures.WinGlow("WinGlow" + parent.Name, rect.Width, rect.Height, cornerRadius);
        glow.Active = false;
        return glow;
    }

    private static Button Control(ScreenObject root, string name, Rect rect, string caption, string key, Color fill)
    {
        var button = Theme.Button(root, name, rect, caption, fill, 24);
        var obj = button.ScreenObject;
        // The caption sits in the button's upper, lit half and the key under it.
        obj.Find("caption")!.Rect = new Rect(0, 2, rect.Width, 32);
        Hint(obj, key, new Rect(0, 36, rect.Width, 22), TextAlign.Center);
        return button;
    }

    private static void Hint(ScreenObject parent, string key, Rect rect, TextAlign align) =>
        Theme.Text(parent, "keyHint", rect, key, 18, HintColour, align);
}
