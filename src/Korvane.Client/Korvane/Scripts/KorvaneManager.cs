using System.Collections;
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The wheel game's screen "Korvane": holds every piece of the game screen's state and carries its operations.
/// This file has the fields, the screen's set-up and the draw cycle the real-time announcements drive; the
/// board, the bets and claims, the spin with its history and the watches are in the other parts of the class.
/// The rules and the figures beneath the labels are plain classes (<see cref="StakeBoard"/>, <see cref="PendingBets"/>,
/// <see cref="AcceptedBets"/>, <see cref="DrawCycle"/>, <see cref="Winnings"/>); the controller writes the labels from them.
/// </summary>
public sealed partial class KorvaneManager : Component, IGameChannelListener
{
    /// <summary>Degrees of a full turn.</summary>
    public const float CIRCLE = WheelAngles.FullTurn;

    private const float LoginCheckSeconds = 7;

    private static readonly ClassReference<KorvaneManager> Shared = new();

    /// <summary>The board's stakes and money, the draw the screen follows, and the winnings: what the labels show.</summary>
    private readonly StakeBoard board = new();
    private readonly DrawCycle cycle = new();
    private readonly Winnings winnings = new();
    private readonly PendingBets pending = new();

    public int predNum;
    public string bonus = "";
    public string gm_id = "9";
    public string roomId = RealtimeEvents.GameRoom;
    public int noOfResults = 10;
    public float timeRotate;
    public float noCircleRotate;
    private float angleOfOneResult;
    private float currentTime;
    public bool isLastRecordUpdate;
    public string barcode = "";
    public Label totalPlayText = null!;
    public Label totalWinText = null!;
    public Label betInfoText = null!;
    public Label timerText = null!;
    public Label gameIdText = null!;
    public Label useridText = null!;
    public Label balanceText = null!;
    public Button btnClose = null!;
    public Button btnInfo = null!;
    public Button btnClaim = null!;
    public Button btnBetOk = null!;
    public ScreenObject SpinObj = null!;
    public ScreenObject resultHolders = null!;
    public ObjectTemplate ResBox = null!;
    public ScreenObject timerLight = null!;
    public ScreenObject gameSpinBonusImage = null!;
    public ScreenObject gameSpinAnimationImage = null!;
    public ScreenObject spinWheelAnimation = null!;
    public ScreenObject titleBgs = null!;
    public List<ScreenObject> chipButtons = [];
    public List<ScreenObject> buttonList = [];
    public List<string> playedList = [];
    public List<string> spingAngle = [];
    public List<Picture> bonusImages = [];
    public Routine? spinWheelCorutine;
    public GameSocket gameSocketf = null!;
    public LocalStorage localStorage = null!;
    public Variables variables = null!;
    public WebForm webForm = null!;
    public AnimationCurve curve = null!;
    public Picture twoEx = null!;
    public Picture fourEx = null!;
    public Routine? startBonusAnimationRutine;
    public ScreenObject BGS = null!;

    /// <summary>This visit to the game: its start, what the service accepted and what its draws paid.</summary>
    public VisitTally visit = new();

    /// <summary>The outcome of the player's last action, on a pill of its own near the controls for a few seconds.</summary>
    public ScreenObject notice = null!;

    public Label noticeText = null!;

    /// <summary>The notice's text colour for an outcome, and for a refusal or a failure; set with the layout.</summary>
    public Color noticeColor = Color.White;

    public Color failureColor = Color.White;

    /// <summary>The notice's pill for a text of one line and for a longer one; set with the layout.</summary>
    public Picture noticeOneLine = null!;
    public Picture noticeTwoLines = null!;

    /// <summary>The total the service accepted in the draws whose result is still to be shown, beside the board's total.</summary>
    public Label acceptedTotalText = null!;

    /// <summary>The double and repeat controls, which the layout binds; dimmed with the board while betting is closed.</summary>
    public Button btnDouble = null!;

    public Button btnRepeat = null!;

    /// <summary>The stake of the selected chip; chip clicks set it.</summary>
    public int selectedValue { get => board.SelectedValue; set => board.SelectedValue = value; }

    /// <summary>The board takes stakes: betting is open and no submission waits.</summary>
    public bool isGameStart { get => board.Accepting; set => board.Accepting = value; }

    /// <summary>The balance shown in <see cref="balanceText"/>.</summary>
    public int point { get => board.Balance; set => board.Balance = value; }

    /// <summary>The total staked on the board, shown in <see cref="totalPlayText"/>.</summary>
    public int playGame { get => board.Total; set => board.Total = value; }

    /// <summary>The stakes placed and not yet submitted, one bet record per number.</summary>
    public List<PlayModel> playedGameList { get => pending.Records; set => pending.Records = value; }

    /// <summary>The current draw's slot id, date and time, sent with stakes, bets and claims.</summary>
    public string slote_id { get => cycle.SlotId; set => cycle.SlotId = value; }
    public string draw_date { get => cycle.DrawDate; set => cycle.DrawDate = value; }
    public string draw_time { get => cycle.DrawTime; set => cycle.DrawTime = value; }

    /// <summary>The live game controller; null while the game screen is not showing.</summary>
    public static KorvaneManager? gm => Shared.Live;

    public void ScreenSetup(int screenWidth, int screenHeight) => BackgroundScale.Apply(BGS, screenWidth, screenHeight);

    /// <summary>A countdown step: the draw's identity, the betting window, the tick sound, the label and the last seconds.</summary>
    public void changeTimer(string sec, string slot_ids, string draw_dates, string draw_times)
    {
        cycle.Follow(slot_ids, draw_dates, draw_times);
        gameIdText.Text = "ID:" + slot_ids;
        askForDrawBets();
        if (cycle.Countdown(sec) is not { } step)
        {
            return;
        }

        betInfoText.Text = step.BettingOpen ? "Place your chip" : "No More Bet Please";
        isGameStart = step.BettingOpen;
        if (step.LightOn)
        {
            timerLight.Active = true;
        }

        dimBoard(!step.BettingOpen);
        if (step.Tick)
        {
            SoundManager.sm.playSound(Effect.Tick);
        }

        timerText.Text = step.TimerText;
        if (step.LastSeconds)
        {
            timerLight.Active = false;
            titleBgs.Active = false;
            btnInfo.Interactable = false;
        }
    }

    /// <summary>A new draw: its commitment is kept, the board empties, every number opens, betting opens and the balance is fetched again.</summary>
    public void nowGameStart(GameResponse gameResponse)
    {
        ArgumentNullException.ThrowIfNull(gameResponse);
        keepCommitment(gameResponse, bettingOpen: true);
        playedGameList = [];
        playClearInfo();
        foreach (var number in Numbers)
        {
            number.clearPlay();
        }

        enableAllButton();
        playedList = [];
        cycle.Start(gameResponse.slote_id, gameResponse.draw_date, gameResponse.draw_time);
        timerText.Text = "00";
        playGame = 0;
        isGameStart = true;
        dimBoard(false);
        StartRoutine(getUserInfo());
        enableAllButton();
        betInfoText.Text = "Place your chip";
        askForDrawBets();
    }

    public void enableAllButton()
    {
        foreach (var number in Numbers)
        {
            number.ShowButton();
        }
    }

    public void disableAllButton()
    {
        foreach (var number in Numbers)
        {
            number.HideButton();
        }
    }

    public void btnInfoClicked() => playClearInfo();

    public void closeClicked()
    {
        SoundManager.sm.playSound(Effect.Leave);
        StartRoutine(closeGame());
    }

    public IEnumerator closeGame()
    {
        yield return Wait.Seconds(1);
        leaveGameRoom();
        Screens.Load(KorvaneScreens.Dashboard);
    }

    protected override void Awake()
    {
        Shared.Claim(this);
        foreach (var number in Numbers)
        {
            number.Subscribe(this);
        }

        foreach (var chip in Chips)
        {
            chip.Subscribe(this);
        }

        gameSocketf.Subscribe(this);
        visit.StartedAt = Time.Seconds;
        var (width, height) = ScreenSize.Logged(this);
        ScreenSetup(width, height);
        playedList = [];
        Services.DeviceInfo.SetSleepTimeoutNever();
        variables = new Variables();
        webForm = new WebForm(Services.WebClient, variables);
        localStorage = new LocalStorage();
        showConnecting();

        var user = localStorage.getUsers();
        // The screen opens for a signed-in user, whose stored balance is an integer; anything else shows as 0.
        useridText.Text = "FUN" + user.userid;
        point = UserRecord.TryReadPoints(user.point, out var points) ? points : 0;
        ShowBalance();

        btnClose.AddClickHandler(closeClicked);
        btnClaim.AddClickHandler(btnClaimClicked);
        btnBetOk.AddClickHandler(btnBetOkClicked);
        btnInfo.AddClickHandler(btnInfoClicked);
        angleOfOneResult = CIRCLE / noOfResults;
        InvokeRepeating(FunctionToCall, LoginCheckSeconds);
    }

    protected override void Start()
    {
        StartRoutine(getUserInfo());
        StartRoutine(getResults());
        setSelectedButton();
        StartRoutine(watchFirstConnection());
    }

    protected override void OnDestroy() => gameSocketf.Unsubscribe(this);

    private IEnumerable<KNumberButton> Numbers => buttonList.Select(NumberOf);

    private IEnumerable<KChipButton> Chips => chipButtons.Select(ChipOf);

    private static KNumberButton NumberOf(ScreenObject number) =>
        number.Get<KNumberButton>() ?? throw new InvalidOperationException($"'{number.Path}' in buttonList carries no KNumberButton.");

    private static KChipButton ChipOf(ScreenObject chip) =>
        chip.Get<KChipButton>() ?? throw new InvalidOperationException($"'{chip.Path}' in chipButtons carries no KChipButton.");
}
