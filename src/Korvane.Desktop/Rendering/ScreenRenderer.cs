using System.Numerics;
using Korvane.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the active screen into a frame texture and shows it. Only what changed since the last frame is drawn
/// again (<see cref="ChangeTracker"/> finds it, <see cref="ScreenPainter"/> paints it, clipped to where the changed
/// objects were and are now), and a still screen needs no drawing at all: the window may keep showing its last
/// frame. What turns is drawn over the frame texture as it is shown (<see cref="TurningLayer"/>). Holds no game state.
/// </summary>
internal sealed class ScreenRenderer : IDisposable
{
    private readonly Func<double> _seconds;
    private readonly Raylib_cs.Color _background;
    private readonly PictureCache _pictures;
    private readonly ScissorStack _clips = new();
    private readonly ChangeTracker _tracker;
    private readonly ScreenPainter _painter;
    private readonly TurningLayer _layer;
    private readonly List<PixelRect> _changed = [];
    private RenderTexture2D _frame;
    private ScreenObject? _lastRoot;
    private CanvasViewport _lastViewport;

    /// <param name="background">What shows where the screen draws nothing.</param>
    /// <param name="logger">Where a label's whole text goes when it had to be shortened to keep to its box.</param>
    public ScreenRenderer(TextPainter text, Func<double> seconds, Raylib_cs.Color background, ILogger? logger = null)
    {
        _seconds = seconds;
        _background = background;
        _pictures = new PictureCache(new PicturePainter(text));
        var painters = new WidgetPainters(
            new ImagePainter(_pictures),
            new LabelPainter(text, logger ?? NullLogger.Instance),
            new InputFieldPainter(text, _clips));
        _tracker = new ChangeTracker(painters);
        _painter = new ScreenPainter(_tracker, painters);
        _layer = new TurningLayer(_tracker, painters);
    }

    /// <summary>What the last frame cost: the regions drawn again (none when the frame was shown as it was).</summary>
    public IReadOnlyList<PixelRect> LastRegions { get; private set; } = [];

    /// <summary>Rasters made so far; a picture drawn again from its texture does not count.</summary>
    public int PicturesRasterised => _pictures.Rasterised;

    /// <summary>
    /// Brings the frame up to date and shows it in the window's current frame (the whole window of
    /// <paramref name="windowWidth"/> x <paramref name="windowHeight"/>); returns what <see cref="Update"/> did.
    /// </summary>
    public bool Draw(ScreenObject root, CanvasViewport viewport, int windowWidth, int windowHeight)
    {
        var changed = Update(root, viewport, windowWidth, windowHeight);
        Present(windowWidth, windowHeight);
        return changed;
    }

    /// <summary>
    /// Brings the frame texture up to date with the screen: draws again what changed since the last call. Returns
    /// false when nothing changed, so the frame on screen can stay as it is. Call it outside the window's drawing
    /// (before BeginDrawing): rasterising pictures switches the drawing target.
    /// </summary>
    public bool Update(ScreenObject root, CanvasViewport viewport, int windowWidth, int windowHeight)
    {
        var window = new PixelRect(0, 0, windowWidth, windowHeight);
        var whole = EnsureFrame(windowWidth, windowHeight) || root != _lastRoot || viewport != _lastViewport;
        if (root != _lastRoot)
        {
            _pictures.Clear();
        }

        _lastRoot = root;
        _lastViewport = viewport;

        var now = _seconds();
        _tracker.Measure(root, viewport, whole, now);
        var layerChanged = FindChanges(root, now);
        var regions = whole ? [window] : ChangeTracker.Regions(window, _changed);
        LastRegions = regions;

        foreach (var region in regions)
        {
            _painter.Prepare(root, region, _layer.Contains);
        }

        foreach (var obj in _layer.Objects)
        {
            _painter.PrepareOwn(obj);
        }

        _pictures.ReleaseScratch();
        if (regions.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_frame);
            Rlgl.DisableBackfaceCulling();
            foreach (var region in regions)
            {
                _clips.Push(region);
                Raylib.ClearBackground(_background);
                _painter.Draw(root, region, _layer.Contains);
                _clips.Pop();
            }

            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _pictures.Trim();
        }

        return regions.Count > 0 || layerChanged;
    }

    /// <summary>Shows the frame texture in the window's current frame, and the turning layer over it.</summary>
    public void Present(int width, int height)
    {
        // A plain copy: with blending off the software rasteriser takes its fastest path.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture lies upside down.
        Raylib.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_layer.Objects.Count == 0)
        {
            return;
        }

        // The window's target holds opaque colour as the frame texture does: the same blends give the same pixels.
        Blending.Reset();
        Rlgl.DisableBackfaceCulling();
        foreach (var obj in _layer.Objects)
        {
            _painter.DrawOwn(obj);
        }

        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        if (_frame.Id != 0)
        {
            Raylib.UnloadRenderTexture(_frame);
            _frame = default;
        }
    }

    /// <summary>
    /// Finds the turning layer and where the frame texture changed (<see cref="_changed"/>): where objects joined or
    /// left the layer, and every change but those the layer draws. True when the layer changed.
    /// </summary>
    private bool FindChanges(ScreenObject root, double now)
    {
        _changed.Clear();
        _layer.Collect(root, now, _changed);
        var layerChanged = _changed.Count > 0;
        foreach (var change in _tracker.Changes)
        {
            if (_layer.DrawsChangeOf(change.Source))
            {
                layerChanged = true;
            }
            else
            {
                _changed.Add(change.Area);
            }
        }

        return layerChanged;
    }

    /// <summary>(Re)makes the frame texture for the window's size; true when it is new and must be drawn whole.</summary>
    private bool EnsureFrame(int width, int height)
    {
        if (_frame.Id != 0 && _frame.Texture.Width == width && _frame.Texture.Height == height)
        {
            return false;
        }

        if (_frame.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_frame);
        }

        _frame = ColourTarget.Load(Math.Max(1, width), Math.Max(1, height));
        return true;
    }
}
