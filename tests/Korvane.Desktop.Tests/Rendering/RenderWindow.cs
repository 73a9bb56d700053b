using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Tests.Smoke;
using Korvane.Desktop.Text;
using Korvane.Engine;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Korvane.Desktop.Tests.Rendering;

/// <summary>
/// A real raylib window on a virtual display, for reading back what the renderer draws. OpenGL wants every call
/// on the thread that made the window, so one thread owns it and runs the tests' work.
/// </summary>
public sealed partial class RenderWindow : IDisposable
{
    public static readonly Raylib_cs.Color Background = new(0, 0, 0, 255);

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread? _thread;
    private readonly VirtualDisplay? _display;
    private ScreenRenderer? _renderer;
    private FontCache? _fonts;
    private bool _changed;

    public RenderWindow()
    {
        if (Tools.Find("Xvfb") is null)
        {
            return;
        }

        _display = new VirtualDisplay();
        _thread = new Thread(Serve) { IsBackground = true, Name = "render test window" };
        _thread.Start();
        Run(() =>
        {
            // GLFW reads DISPLAY from the native environment.
            _ = SetEnv("DISPLAY", _display.Name, 1);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(1280, 720, "render test");
            _fonts = new FontCache(FontFiles.Find(NullLogger.Instance));
            _renderer = new ScreenRenderer(new TextPainter(_fonts), () => Seconds, Background, RendererLog);
            return 0;
        });
    }

    /// <summary>What the renderer logged (written on the window's thread, read after a render).</summary>
    internal LogRecorder RendererLog { get; } = new();

    /// <summary>The clock the renderer reads (the caret's blink); tests set it.</summary>
    public double Seconds { get; set; }

    /// <summary>
    /// The renderer's account of the last frame: the regions it drew again, the rasters made so far, and whether
    /// the frame differed from the one before (a window shows a frame again only then).
    /// </summary>
    internal (IReadOnlyList<PixelRect> Regions, int Rasterised, bool Changed) LastFrame => Run(() => (_renderer!.LastRegions, _renderer.PicturesRasterised, _changed));

    /// <summary>Draws the tree once into a window of the given size and returns the pixels (also written to <paramref name="png"/> when given).</summary>
    public Picture Render(ScreenObject root, int width = 1280, int height = 720, string? png = null) => Run(() =>
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            Raylib.SetWindowSize(width, height);
            // The new size takes effect with the next frames' events.
            for (var i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
        }

        Raylib.BeginDrawing();
        _changed = _renderer!.Draw(root, CanvasViewport.Fit(width, height), width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (png is not null)
            {
                Raylib.ExportImage(image, png);
            }

            return new Picture(image.Width, image.Height, Enumerable.Range(0, image.Width * image.Height)
                .Select(i => Raylib.GetImageColor(image, i % image.Width, i / image.Width)).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    });

    public void Dispose()
    {
        if (_display is null)
        {
            return;
        }

        Run(() =>
        {
            _renderer?.Dispose();
            _fonts?.Dispose();
            Raylib.CloseWindow();
            return 0;
        });
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
        _display.Dispose();
    }

    /// <summary>Runs raylib work on the window's thread.</summary>
    public T Run<T>(Func<T> work)
    {
        if (_display is null)
        {
            throw new InvalidOperationException("Xvfb is not installed.");
        }

        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
#pragma warning disable CA1031 // The test thread gets whatever went wrong.
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
    }

    private void Serve()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The pixels of one frame, top row first.</summary>
    public sealed record Picture(int Width, int Height, Raylib_cs.Color[] Pixels)
    {
        public Raylib_cs.Color At(int x, int y) => Pixels[(y * Width) + x];

        /// <summary>How many pixels of the box from (left, top) up to (right, bottom) are bright (text or a caret drawn there).</summary>
        public int Ink(int left, int top, int right, int bottom)
        {
            var count = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    count += At(x, y).R > 128 ? 1 : 0;
                }
            }

            return count;
        }
    }
}
