using System.Runtime.InteropServices;
using Korvane.Desktop.Audio;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Text;
using Korvane.Engine;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The game's window: fitted to the screen at start (or where it was at the last quit), resizable, F11 fullscreen,
/// 60 frames a second, the canvas letterboxed in it. Owns the raylib window, the audio device and the fonts, and runs
/// the engine's frames until the app quits: by closing the window, by the game's own quit, or by SIGINT/SIGTERM, each
/// ending in the same orderly quit.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Korvane";

    /// <summary>How often a still frame is shown again all the same.</summary>
    public const double RefreshSeconds = 0.5;

    private const double FrameSeconds = 1.0 / 60;

    private static readonly Raylib_cs.Color Letterbox = new(5, 8, 20, 255);

    private readonly ILogger _logger;
    private readonly FontCache _fonts;
    private readonly ScreenRenderer _renderer;
    private readonly List<PosixSignalRegistration> _signals = [];
    private readonly WindowPlacement _placement;
    private volatile string? _quitReason;
    private CursorKind _cursor = CursorKind.Default;
    private bool _drawing;
    private bool _audioOpened;
    private double _lastShown = double.NegativeInfinity;

    public GameWindow(ILoggerFactory loggers, KeptWindowPlacement keptPlacement)
    {
        _logger = loggers.CreateLogger<GameWindow>();
        _placement = new WindowPlacement(keptPlacement, _logger);
        // Raylib speaks up only for errors: what matters (no audio device, the font used) the app logs itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable, File.Exists) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        // The typeface's files are read while the window opens, which takes longer.
        var fontFiles = Task.Run(() => FontFiles.Find(_logger));

        // No multisampling: pictures are smoothed once, when they are rasterised (the renderer's picture cache).
        // Hidden until placed, so it does not show at one size and place and then jump.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowFit.Width, WindowFit.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        Raylib.SetWindowMinSize(KeptWindowPlacement.MinWidth, KeptWindowPlacement.MinHeight);
        _placement.Apply();
        WindowIcon.Apply();
        Raylib.SetTargetFPS(60);
        // Escape is no quit key here: the game quits through its own buttons or the window's close box.
        Raylib.SetExitKey(KeyboardKey.Null);

        // The audio device opens once the first frame is shown: opening it takes a moment the window need not wait.
        Audio = new RaylibAudioOutput(loggers.CreateLogger<RaylibAudioOutput>());

        _fonts = new FontCache(fontFiles.GetAwaiter().GetResult());
        _renderer = new ScreenRenderer(new TextPainter(_fonts), Raylib.GetTime, Letterbox, loggers.CreateLogger<ScreenRenderer>());
        Input = new RaylibInput(() => Viewport);

        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Quit like the close box does, so the screens report and the server stops cleanly.
                context.Cancel = true;
                Quit("signal");
            }));
        }
    }

    public RaylibAudioOutput Audio { get; }

    public IInputSource Input { get; }

    /// <summary>The window's size in pixels now.</summary>
    public static (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public CanvasViewport Viewport => CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// The engine's draw callback: the active screen into the letterboxed canvas. A frame in which nothing changed
    /// is not shown again, except every <see cref="RefreshSeconds"/> so whatever covered the window heals.
    /// </summary>
    public void Draw(ScreenObject root)
    {
        var viewport = Viewport;
        var (width, height) = Size;
        var changed = _renderer.Update(root, viewport, width, height);
        var now = Raylib.GetTime();
        if (!changed && now - _lastShown < RefreshSeconds)
        {
            return;
        }

        Raylib.BeginDrawing();
        _drawing = true;
        _lastShown = now;
        _renderer.Present(width, height);
        CoverBars(viewport);
    }

    /// <summary>Asks, from any thread, for the same orderly quit the close box starts.</summary>
    public void Quit(string reason) => _quitReason = reason;

    /// <summary>Runs frames until the app quits; the quit notices have run when this returns.</summary>
    public void Run(FrameLoop loop, LabelChangeLog labels)
    {
        var state = new WindowStateWatch(_logger);
        while (!loop.IsQuit)
        {
            if (Raylib.WindowShouldClose() || _quitReason is not null)
            {
                _logger.LogInformation("Quit: {Reason}.", _quitReason ?? "window closed");
                loop.Quit();
                break;
            }

            state.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), loop);
            _placement.Update();

            _drawing = false;
            var started = Raylib.GetTime();
            loop.RunFrame();
            UpdateCursor(loop);
            Audio.Update();
            if (_drawing)
            {
                Raylib.EndDrawing();
            }
            else
            {
                // Nothing shown this frame: take the input raylib would have taken and keep the frame's pace.
                Raylib.PollInputEvents();
                WaitUntil(started + FrameSeconds);
            }

            labels.AfterFrame(loop.IsQuit ? null : loop.Screens.ActiveName, loop.ActiveRoot);
            if (_drawing)
            {
                OpenAudioOnce();
            }
        }
    }

    public void Dispose()
    {
        _placement.Save();
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }

        Audio.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        _renderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>What a layout draws beyond the canvas (a glow, a shadow) stays out of the bars around it.</summary>
    private static void CoverBars(CanvasViewport viewport)
    {
        var (width, height) = Size;
        var left = (int)MathF.Floor(viewport.Offset.X);
        var top = (int)MathF.Floor(viewport.Offset.Y);
        var right = (int)MathF.Ceiling(viewport.Offset.X + (CanvasViewport.CanvasWidth * viewport.Scale));
        var bottom = (int)MathF.Ceiling(viewport.Offset.Y + (CanvasViewport.CanvasHeight * viewport.Scale));
        Raylib.DrawRectangle(0, 0, width, top, Letterbox);
        Raylib.DrawRectangle(0, bottom, width, height - bottom, Letterbox);
        Raylib.DrawRectangle(0, 0, left, height, Letterbox);
        Raylib.DrawRectangle(right, 0, width - right, height, Letterbox);
    }

    private void OpenAudioOnce()
    {
        if (_audioOpened)
        {
            return;
        }

        _audioOpened = true;
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        Audio.Opened(Raylib.IsAudioDeviceReady());
    }

    private static void WaitUntil(double time)
    {
        var left = time - Raylib.GetTime();
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private void UpdateCursor(FrameLoop loop)
    {
        var cursor = PointerCursor.For(loop.PointerTarget);
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor switch
            {
                CursorKind.Hand => MouseCursor.PointingHand,
                CursorKind.Text => MouseCursor.IBeam,
                _ => MouseCursor.Default,
            });
        }
    }
}
