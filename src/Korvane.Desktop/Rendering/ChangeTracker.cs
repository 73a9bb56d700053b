using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Finds where each object lands in the window and what changed since the last frame, from the objects' stamps:
/// an object whose own stamp moved is redrawn over where its subtree was and is; a subtree whose stamps did not
/// move is not walked. Keeps each object's <see cref="ObjectPlacement"/> for the painting.
/// </summary>
internal sealed class ChangeTracker(WidgetPainters painters)
{
    /// <summary>Above this share of the window, a change redraws the whole frame (cheaper than many clipped passes).</summary>
    private const double WholeFrameShare = 0.5;

    private const int MaxRegions = 6;

    private readonly ConditionalWeakTable<ScreenObject, ObjectPlacement> _placements = [];
    private readonly CaretBlink _carets = new();
    private readonly List<Change> _changed = [];
    private double _now;

    /// <summary>What changed at the last <see cref="Measure"/>: the window pixels to draw again, each with the object whose change it is.</summary>
    public IReadOnlyList<Change> Changes => _changed;

    /// <summary>When an object last turned (see <see cref="ObjectPlacement.TurnedAt"/>).</summary>
    public double LastTurn { get; private set; } = double.NegativeInfinity;

    /// <summary>
    /// Measures the screen at <paramref name="now"/>: places every object that changed and lists the changes
    /// (<see cref="Changes"/>). With <paramref name="whole"/> (a new screen, size or viewport) every object is
    /// placed again and no change is listed: the whole window is drawn again.
    /// </summary>
    public void Measure(ScreenObject root, CanvasViewport viewport, bool whole, double now)
    {
        _now = now;
        _changed.Clear();
        Place(root, viewport, ButtonLook.None, covered: whole);
    }

    /// <summary>The object's placement as last measured; null for an object never measured or hidden.</summary>
    public ObjectPlacement? PlacementOf(ScreenObject obj) =>
        obj.Active && _placements.TryGetValue(obj, out var placement) ? placement : null;

    private PixelRect Place(ScreenObject obj, CanvasViewport viewport, ButtonLook inherited, bool covered)
    {
        var placement = _placements.GetOrCreateValue(obj);
        if (!obj.Active)
        {
            if (!covered && placement.Stamp != obj.ChangeStamp && !placement.SubtreeBounds.IsEmpty)
            {
                _changed.Add(new Change(placement.SubtreeBounds, obj));
            }

            placement.Forget(obj);
            return PixelRect.Empty;
        }

        var caret = CaretOf(obj);
        if (!covered && !placement.Fresh && placement.Stamp == obj.ChangeStamp && placement.SubtreeStamp == obj.SubtreeChangeStamp
            && placement.InheritedLook == inherited && placement.CaretShown == caret && !placement.CaretInSubtree)
        {
            return placement.SubtreeBounds;
        }

        var changed = covered || placement.Fresh || placement.Stamp != obj.ChangeStamp || placement.InheritedLook != inherited || placement.CaretShown != caret;
        var before = placement.SubtreeBounds;
        var look = inherited;
        if (obj.Get<Button>() is { } button)
        {
            look = look.Then(ButtonLook.Of(button));
        }

        // The placement is composed up the parent chain: once per measured object, kept for the draw.
        var transform = obj.CanvasTransform;
        placement.ToWindow = transform.LocalToCanvas * Matrix3x2.CreateTranslation(0, look.ShiftY) * viewport.CanvasToWindow;
        placement.Size = transform.Size;
        placement.Look = look;
        placement.CaretShown = caret;
        if (!placement.Fresh && obj.RotationZ != placement.Rotation)
        {
            placement.TurnedAt = _now;
            LastTurn = _now;
        }

        placement.Rotation = obj.RotationZ;
        placement.OwnBounds = OwnBounds(obj, transform, placement);
        var subtree = placement.OwnBounds;
        placement.CaretInSubtree = caret is not null;
        foreach (var child in obj.Children)
        {
            subtree = subtree.Union(Place(child, viewport, look, covered || changed));
            placement.CaretInSubtree |= _placements.TryGetValue(child, out var below) && below.CaretInSubtree;
        }

        if (changed && !covered)
        {
            _changed.Add(new Change(before.Union(subtree), obj));
        }

        placement.SubtreeBounds = subtree;
        placement.Stamp = obj.ChangeStamp;
        placement.SubtreeStamp = obj.SubtreeChangeStamp;
        placement.InheritedLook = inherited;
        placement.Fresh = false;
        return subtree;
    }

    /// <summary>Whether the object's focused field shows its caret now; null without a focused field.</summary>
    private bool? CaretOf(ScreenObject obj) =>
        obj.Get<InputField>() is { IsFocused: true } field ? _carets.IsShown(field, _now) : null;

    /// <summary>The object's rect and whatever its widgets draw past it, in window pixels.</summary>
    private PixelRect OwnBounds(ScreenObject obj, CanvasTransform transform, ObjectPlacement placement)
    {
        var size = transform.Size;
        var box = new Rect(0, 0, size.X, size.Y);
        float? reach = null;
        var round = true;
        foreach (var component in obj.Components)
        {
            if (painters.For(component) is not { } painter)
            {
                continue;
            }

            box = Union(box, painter.Bounds(component, placement));
            var widgetReach = painter.Reach(component, placement);
            round &= widgetReach is not null;
            reach = Math.Max(reach ?? 0, widgetReach ?? 0);
        }

        var bounds = PixelRect.Of(box, placement.ToWindow, margin: 2);
        if (transform.Rotation % 90 != 0 && round && reach is { } radius)
        {
            // A turned round picture (the wheel) stays inside its circle, well inside its turned rect's box.
            var centre = Vector2.Transform(size / 2, placement.ToWindow);
            var far = radius * placement.PixelScale;
            bounds = bounds.Intersect(PixelRect.Covering(centre - new Vector2(far), centre + new Vector2(far), margin: 2));
        }

        return bounds;
    }

    /// <summary>The changed places, merged where they overlap; one region for the whole window when they cover much of it.</summary>
    public static List<PixelRect> Regions(PixelRect window, IEnumerable<PixelRect> changed)
    {
        var regions = new List<PixelRect>();
        foreach (var rect in changed.Select(r => r.Intersect(window)).Where(r => !r.IsEmpty))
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

    /// <summary>Window pixels to draw again because <paramref name="Source"/> changed there (it was or is drawn there).</summary>
    public readonly record struct Change(PixelRect Area, ScreenObject Source);
}
