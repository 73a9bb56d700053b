using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Color = Korvane.Engine.Color;
using Image = Korvane.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the active screen: its objects depth first in child order (later on top), each object's images, then
/// its labels, then its input fields, then its children; hidden objects and everything under them are skipped.
/// The screen is drawn into a frame texture; only what changed since the last frame is drawn again (the objects
/// whose stamps moved, clipped to where they were and are now), and a still screen needs no drawing at all: the
/// window may keep showing its last frame. Holds no game state.
/// </summary>
internal sealed class ScreenRenderer : IDisposable
{
    public const float FieldPadding = 16;

    /// <summary>Above this share of the window, a change redraws the whole frame (cheaper than many clipped passes).</summary>
    private const double WholeFrameShare = 0.5;

    private const int MaxRegions = 6;

    private static readonly Color FocusRing = Color.FromHex("#F5C542");

    private readonly TextPainter _text;
    private readonly Func<double> _seconds;
    private readonly Raylib_cs.Color _background;
    private readonly PictureCache _pictures;
    private readonly CaretBlink _carets = new();
    private readonly ScissorStack _clips = new();
    private readonly ConditionalWeakTable<ScreenObject, Drawn> _drawn = [];
    private readonly ConditionalWeakTable<Label, string> _shortened = [];
    private readonly ILogger _logger;
    private readonly List<PixelRect> _dirty = [];
    private RenderTexture2D _frame;
    private ScreenObject? _lastRoot;
    private CanvasViewport _lastViewport;
    private double _now;

    /// <param name="background">What shows where the screen draws nothing.</param>
    /// <param name="logger">Where a label's whole text goes when it had to be shortened to keep to its box.</param>
    public ScreenRenderer(TextPainter text, Func<double> seconds, Raylib_cs.Color background, ILogger? logger = null)
    {
        _logger = logger ?? NullLogger.Instance;
        _text = text;
        _seconds = seconds;
        _background = background;
        _pictures = new PictureCache(new PicturePainter(text));
    }

    /// <summary>What the last frame cost: the regions drawn again (none when the frame was shown as it was).</summary>
    public IReadOnlyList<PixelRect> LastRegions { get; private set; } = [];

    /// <summary>Rasters made so far; a picture drawn again from its texture does not count.</summary>
    public int PicturesRasterised => _pictures.Rasterised;

    /// <summary>Brings the frame up to date and shows it in the window's current frame (the whole window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>).</summary>
    public void Draw(ScreenObject root, CanvasViewport viewport, int windowWidth, int windowHeight)
    {
        Update(root, viewport, windowWidth, windowHeight);
        Present(windowWidth, windowHeight);
    }

    /// <summary>
    /// Brings the frame texture up to date with the screen: draws again what changed since the last call. Returns
    /// false when nothing changed, so the frame on screen can stay as it is. Call it outside the window's drawing
    /// (before BeginDrawing): rasterising pictures switches the drawing target.
    /// </summary>
    public bool Update(ScreenObject root, CanvasViewport viewport, int windowWidth, int windowHeight)
    {
        _now = _seconds();
        var window = new PixelRect(0, 0, windowWidth, windowHeight);
        var whole = EnsureFrame(windowWidth, windowHeight) || root != _lastRoot || viewport != _lastViewport;
        if (root != _lastRoot)
        {
            _pictures.Clear();
        }

        _lastRoot = root;
        _lastViewport = viewport;

        _dirty.Clear();
        Measure(root, viewport, ButtonLook.None, covered: whole);
        List<PixelRect> regions = whole ? [window] : Regions(window);
        LastRegions = regions;

        if (regions.Count > 0)
        {
            foreach (var region in regions)
            {
                Prepare(root, region);
            }

            _pictures.ReleaseScratch();

            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_frame);
            Rlgl.DisableBackfaceCulling();
            foreach (var region in regions)
            {
                _clips.Push(region);
                Raylib.ClearBackground(_background);
                DrawObject(root, viewport, region);
                _clips.Pop();
            }

            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _pictures.Trim();
        }

        return regions.Count > 0;
    }

    /// <summary>Shows the frame texture in the window's current frame.</summary>
    public void Present(int width, int height)
    {
        // A plain copy: with blending off the software rasteriser takes its fastest path.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture lies upside down.
        Raylib.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    /// <summary>
    /// Finds where each object lands in the window, and what changed since the last frame: an object whose own stamp
    /// moved is redrawn over where its subtree was and is; a subtree whose stamps did not move is not walked.
    /// </summary>
    private PixelRect Measure(ScreenObject obj, CanvasViewport viewport, ButtonLook inherited, bool covered)
    {
        var drawn = _drawn.GetOrCreateValue(obj);
        if (!obj.Active)
        {
            if (!covered && drawn.Version != obj.Version && !drawn.Subtree.IsEmpty)
            {
                _dirty.Add(drawn.Subtree);
            }

            drawn.Forget(obj);
            return PixelRect.Empty;
        }

        var caret = CaretOf(obj);
        if (!covered && !drawn.Fresh && drawn.Version == obj.Version && drawn.SubtreeVersion == obj.SubtreeVersion
            && drawn.Look == inherited && drawn.CaretShown == caret && !drawn.HasCaretBelow)
        {
            return drawn.Subtree;
        }

        var changed = covered || drawn.Fresh || drawn.Version != obj.Version || drawn.Look != inherited || drawn.CaretShown != caret;
        var before = drawn.Subtree;
        var look = inherited;
        if (obj.Get<Button>() is { } button)
        {
            look = look.Then(ButtonLook.Of(button));
        }

        // The placement is composed up the parent chain: once per measured object, kept for the draw.
        var transform = obj.CanvasTransform;
        var toWindow = transform.LocalToCanvas * Matrix3x2.CreateTranslation(0, look.ShiftY) * viewport.CanvasToWindow;
        drawn.ToWindow = toWindow;
        drawn.Size = transform.Size;
        drawn.DrawLook = look;
        drawn.Own = OwnBounds(obj, transform, toWindow);
        var subtree = drawn.Own;
        // A subtree with the focused field is walked every frame: its caret blinks though nothing in it is stamped.
        drawn.HasCaretBelow = caret is not null;
        foreach (var child in obj.Children)
        {
            subtree = subtree.Union(Measure(child, viewport, look, covered || changed));
            drawn.HasCaretBelow |= _drawn.TryGetValue(child, out var below) && below.HasCaretBelow;
        }

        if (changed && !covered)
        {
            _dirty.Add(before.Union(subtree));
        }

        drawn.Subtree = subtree;
        drawn.Version = obj.Version;
        drawn.SubtreeVersion = obj.SubtreeVersion;
        drawn.Look = inherited;
        drawn.CaretShown = caret;
        drawn.Fresh = false;
        return subtree;
    }

    /// <summary>Whether the object's focused field shows its caret now; null without a focused field.</summary>
    private bool? CaretOf(ScreenObject obj) =>
        obj.Get<InputField>() is { IsFocused: true } field ? _carets.IsShown(field, _now) : null;

    private PixelRect OwnBounds(ScreenObject obj, CanvasTransform transform, Matrix3x2 toWindow)
    {
        var size = transform.Size;
        var box = new Rect(0, 0, size.X, size.Y);
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case Image { Picture: { Width: > 0, Height: > 0 } picture }:
                    var area = PictureBounds.Of(picture);
                    var sx = size.X / picture.Width;
                    var sy = size.Y / picture.Height;
                    box = Union(box, new Rect(area.X * sx, area.Y * sy, area.Width * sx, area.Height * sy));
                    break;
                case Label { Text.Length: > 0 } label:
                    box = Union(box, _text.Extent(label.Text, new Rect(0, 0, size.X, size.Y), label.FontSize, label.Align, label.VerticalAlign, label.Bold, PixelScale(toWindow), fit: true));
                    break;
                case InputField:
                    // The focus ring sits just outside the field.
                    box = Union(box, new Rect(-4, -4, size.X + 8, size.Y + 8));
                    break;
            }
        }

        var bounds = PixelRect.Of(box, toWindow, margin: 2);
        if (transform.Rotation % 90 != 0 && TurnRadius(obj, size) is { } radius)
        {
            // A turned round picture (the wheel) stays inside its circle, well inside its turned rect's box.
            var centre = Vector2.Transform(size / 2, toWindow);
            var reach = radius * PixelScale(toWindow);
            bounds = bounds.Intersect(PixelRect.Covering(centre - new Vector2(reach), centre + new Vector2(reach), margin: 2));
        }

        return bounds;
    }

    /// <summary>How far from the object's centre its drawing reaches, in local units, when that is all it draws; null otherwise.</summary>
    private static float? TurnRadius(ScreenObject obj, Vector2 size)
    {
        float? reach = null;
        foreach (var component in obj.Components)
        {
            if (component is not Image { Picture: { Width: > 0, Height: > 0 } picture })
            {
                return component is Label or InputField ? null : reach;
            }

            var scale = new Vector2(size.X / picture.Width, size.Y / picture.Height);
            if (scale.X != scale.Y || PictureBounds.Reach(picture) is not { } pictureReach)
            {
                return null;
            }

            reach = Math.Max(reach ?? 0, pictureReach * scale.X);
        }

        return reach;
    }

    /// <summary>The changed places, merged where they overlap; one region for the whole window when they cover much of it.</summary>
    private List<PixelRect> Regions(PixelRect window)
    {
        var regions = new List<PixelRect>();
        foreach (var rect in _dirty.Select(r => r.Intersect(window)).Where(r => !r.IsEmpty))
        {
            var merged = rect;
            for (var i = regions.Count - 1; i >= 0; i--)
            {
                if (regions[i].Intersects(merged))
                {
                    merged = merged.Union(regions[i]);
                    regions.RemoveAt(i);
                }
            }

            regions.Add(merged);
        }

        if (regions.Count > MaxRegions || regions.Sum(r => r.Area) > window.Area * WholeFrameShare)
        {
            return [window];
        }

        return regions;
    }

    /// <summary>Makes the rasters a region will draw before the frame texture is bound (rasterising binds textures of its own).</summary>
    private void Prepare(ScreenObject obj, PixelRect region)
    {
        if (!obj.Active || !_drawn.TryGetValue(obj, out var drawn) || !drawn.Subtree.Intersects(region))
        {
            return;
        }

        if (drawn.Own.Intersects(region))
        {
            foreach (var image in obj.Components.OfType<Image>())
            {
                if (image.Picture is { Width: > 0, Height: > 0 } picture && image.FillAmount > 0)
                {
                    Raster(image, picture, drawn.Size, drawn);
                }
            }
        }

        foreach (var child in obj.Children)
        {
            Prepare(child, region);
        }
    }

    private void DrawObject(ScreenObject obj, CanvasViewport viewport, PixelRect region)
    {
        if (!obj.Active || !_drawn.TryGetValue(obj, out var drawn) || !drawn.Subtree.Intersects(region))
        {
            return;
        }

        if (drawn.Own.Intersects(region))
        {
            var size = drawn.Size;
            var toWindow = drawn.ToWindow;
            var look = drawn.DrawLook;
            foreach (var image in obj.Components.OfType<Image>())
            {
                DrawImage(image, size, toWindow, drawn);
            }

            foreach (var label in obj.Components.OfType<Label>())
            {
                Blending.Straight();
                using (Transformed(toWindow))
                {
                    if (_text.Draw(label.Text, new Rect(0, 0, size.X, size.Y), label.FontSize, look.Apply(label.Color), label.Align, label.VerticalAlign, label.Bold, PixelScale(toWindow), fit: true))
                    {
                        ReportShortened(label);
                    }
                }
            }

            foreach (var field in obj.Components.OfType<InputField>())
            {
                DrawField(field, size, toWindow, look, drawn.CaretShown == true);
            }
        }

        foreach (var child in obj.Children)
        {
            DrawObject(child, viewport, region);
        }
    }

    /// <summary>Logs a shortened label's whole text, once for each text it takes on.</summary>
    private void ReportShortened(Label label)
    {
        if (_shortened.TryGetValue(label, out var logged) && logged == label.Text)
        {
            return;
        }

        _shortened.AddOrUpdate(label, label.Text);
        _logger.LogInformation("Label {Path} shortened to keep to its box; its text: {Text}", label.ScreenObject.Path, label.Text);
    }

    private (Texture2D Texture, Rect Area) Raster(Image image, Picture picture, Vector2 size, Drawn drawn)
    {
        var pictureToWindow = Matrix3x2.CreateScale(size.X / picture.Width, size.Y / picture.Height) * drawn.ToWindow;
        var scaleX = new Vector2(pictureToWindow.M11, pictureToWindow.M12).Length();
        var scaleY = new Vector2(pictureToWindow.M21, pictureToWindow.M22).Length();
        return _pictures.Get(picture, scaleX, scaleY, image.Tint, drawn.DrawLook);
    }

    private void DrawImage(Image image, Vector2 size, Matrix3x2 toWindow, Drawn drawn)
    {
        if (image.Picture is not { Width: > 0, Height: > 0 } picture || image.FillAmount <= 0)
        {
            return;
        }

        var (texture, area) = Raster(image, picture, size, drawn);
        var pictureToWindow = Matrix3x2.CreateScale(size.X / picture.Width, size.Y / picture.Height) * toWindow;
        Blending.Premultiplied();
        using (Transformed(pictureToWindow))
        {
            if (image.FillAmount < 1 && image.FillMethod == FillMethod.Radial)
            {
                DrawRadial(texture, area, new Vector2(picture.Width, picture.Height), image.FillAmount);
                return;
            }

            var shown = image.FillAmount >= 1 ? area : Intersect(area, image.FillMethod == FillMethod.Vertical
                ? new Rect(area.X, picture.Height * (1 - image.FillAmount), area.Width, area.Y + area.Height - (picture.Height * (1 - image.FillAmount)))
                : new Rect(area.X, area.Y, (picture.Width * image.FillAmount) - area.X, area.Height));
            if (shown.Width <= 0 || shown.Height <= 0)
            {
                return;
            }

            // The part of the raster under the shown box; the raster lies upside down, read with a flipped source.
            var u = (shown.X - area.X) / area.Width * texture.Width;
            var v = (shown.Y - area.Y) / area.Height * texture.Height;
            var w = shown.Width / area.Width * texture.Width;
            var h = shown.Height / area.Height * texture.Height;
            var source = new Rectangle(u, texture.Height - v - h, w, -h);
            Raylib.DrawTexturePro(texture, source, new Rectangle(shown.X, shown.Y, shown.Width, shown.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    /// <summary>The shown sector of a radial fill: a fan of triangles over the picture's raster.</summary>
    private static void DrawRadial(Texture2D texture, Rect area, Vector2 size, float fraction)
    {
        var fan = RadialFill.Fan(size.X, size.Y, fraction);
        // rlgl ties a texture to its current draw call: start from an empty batch, bind after Begin, and send the
        // fan on its own so no later shape inherits the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 1; i < fan.Count - 1; i++)
        {
            foreach (var point in new[] { fan[0], fan[i], fan[i + 1] })
            {
                Rlgl.TexCoord2f((point.X - area.X) / area.Width, 1 - ((point.Y - area.Y) / area.Height));
                Rlgl.Vertex2f(point.X, point.Y);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void DrawField(InputField field, Vector2 size, Matrix3x2 toWindow, ButtonLook look, bool caretShown)
    {
        Blending.Straight();
        var pixelScale = PixelScale(toWindow);
        var shown = field.Text.Length > 0 ? field.DisplayText : field.Placeholder;
        var color = look.Apply(field.Text.Length > 0 ? field.TextColor : field.PlaceholderColor);
        var inner = new Rect(FieldPadding, 0, Math.Max(0, size.X - (2 * FieldPadding)), size.Y);
        var width = field.Text.Length > 0 ? _text.MeasureWidth(shown, field.FontSize, false, pixelScale) : 0;
        // A text longer than the field scrolls left so its end, where the caret is, stays in view.
        var scroll = Math.Max(0, width - inner.Width);

        _clips.Push(PixelRect.Of(new Rect(0, 0, size.X, size.Y), toWindow));
        using (Transformed(toWindow))
        {
            var textArea = inner with { X = inner.X - scroll, Width = Math.Max(inner.Width, width) };
            _text.Draw(shown, textArea, field.FontSize, color, TextAlign.Left, TextVerticalAlign.Middle, false, pixelScale);
            if (field.IsFocused && caretShown)
            {
                var x = inner.X + width - scroll + 2;
                var half = field.FontSize * 0.6f;
                Raylib.DrawLineEx(new Vector2(x, (size.Y / 2) - half), new Vector2(x, (size.Y / 2) + half), 2, Colors.ToRaylib(look.Apply(field.TextColor)));
            }
        }

        Rlgl.DrawRenderBatchActive();
        _clips.Pop();

        if (field.IsFocused)
        {
            using (Transformed(toWindow))
            {
                PicturePainter.OutlineRect(new Rect(-3, -3, size.X + 6, size.Y + 6), look.Apply(FocusRing), 2, 14, pixelScale);
            }
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        if (b.Width <= 0 || b.Height <= 0)
        {
            return a;
        }

        var left = Math.Min(a.X, b.X);
        var top = Math.Min(a.Y, b.Y);
        return new Rect(left, top, Math.Max(a.X + a.Width, b.X + b.Width) - left, Math.Max(a.Y + a.Height, b.Y + b.Height) - top);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var left = Math.Max(a.X, b.X);
        var top = Math.Max(a.Y, b.Y);
        return new Rect(left, top, Math.Min(a.X + a.Width, b.X + b.Width) - left, Math.Min(a.Y + a.Height, b.Y + b.Height) - top);
    }

    /// <summary>Window pixels per local unit (the geometric mean of the two axes' scales).</summary>
    private static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    private static MatrixScope Transformed(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // System.Numerics matrices act on row vectors; raylib's on column vectors: hand it the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
        return default;
    }

    private readonly struct MatrixScope : IDisposable
    {
        public void Dispose() => Rlgl.PopMatrix();
    }

    /// <summary>What the last frame drew of one object: the stamps it saw, where it drew, and how.</summary>
    private sealed class Drawn
    {
        public bool Fresh { get; set; } = true;

        public long Version { get; set; } = -1;

        public long SubtreeVersion { get; set; } = -1;

        public ButtonLook Look { get; set; }

        public ButtonLook DrawLook { get; set; }

        public Matrix3x2 ToWindow { get; set; }

        public Vector2 Size { get; set; }

        public PixelRect Own { get; set; }

        public PixelRect Subtree { get; set; }

        public bool? CaretShown { get; set; }

        public bool HasCaretBelow { get; set; }

        /// <summary>A hidden object draws nothing; its stamps are kept so showing it again counts as a change.</summary>
        public void Forget(ScreenObject obj)
        {
            Version = obj.Version;
            SubtreeVersion = -1;
            Own = PixelRect.Empty;
            Subtree = PixelRect.Empty;
            HasCaretBelow = false;
            Fresh = false;
        }
    }
}
