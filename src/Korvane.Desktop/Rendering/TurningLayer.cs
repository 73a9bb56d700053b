using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The objects drawn over the frame texture straight into the window at every frame shown, and left out of the
/// frame texture: each object that turns (the wheel in its spin) with everything under it, and every object drawn
/// after those that lies over them (the pointer, the motion streaks), so the order on screen stays. Beneath them
/// the frame texture holds what does not move, so a frame of the spin redraws no region: it costs the copy of the
/// frame and one textured quad for each of these objects. An object stays in the layer until it has not turned for
/// <see cref="HoldSeconds"/>, so the few frames of a spin's end where it holds still do not move it back and forth.
/// </summary>
internal sealed class TurningLayer(ChangeTracker tracker, WidgetPainters painters)
{
    public const double HoldSeconds = 0.5;

    private Dictionary<ScreenObject, PixelRect> _drawn = [];
    private Dictionary<ScreenObject, PixelRect> _before = [];
    private readonly List<ScreenObject> _inOrder = [];

    /// <summary>Where the layer's objects draw: an object drawn after them that reaches in joins them.</summary>
    private readonly List<PixelRect> _areas = [];

    /// <summary>The layer's objects in draw order.</summary>
    public IReadOnlyList<ScreenObject> Objects => _inOrder;

    public bool Contains(ScreenObject obj) => _drawn.ContainsKey(obj);

    /// <summary>
    /// Finds the layer's objects as the tracker placed them at <paramref name="now"/>, and adds to
    /// <paramref name="moved"/> where an object joined or left the layer: the frame texture must be drawn again
    /// there, without it or with it.
    /// </summary>
    public void Collect(ScreenObject root, double now, List<PixelRect> moved)
    {
        (_before, _drawn) = (_drawn, _before);
        _drawn.Clear();
        _inOrder.Clear();
        _areas.Clear();
        if (now - tracker.LastTurn < HoldSeconds)
        {
            Walk(root, now);
        }

        foreach (var (obj, bounds) in _drawn)
        {
            if (!_before.ContainsKey(obj))
            {
                moved.Add(bounds);
            }
        }

        foreach (var (obj, bounds) in _before)
        {
            if (!_drawn.ContainsKey(obj))
            {
                moved.Add(bounds.Union(tracker.PlacementOf(obj)?.OwnBounds ?? PixelRect.Empty));
            }
        }
    }

    /// <summary>
    /// Whether a change of <paramref name="source"/> needs no drawing in the frame texture: it was drawn in the
    /// layer and still is, and so is everything under it.
    /// </summary>
    public bool DrawsChangeOf(ScreenObject source) => _before.ContainsKey(source) && AllInLayer(source);

    private bool AllInLayer(ScreenObject obj)
    {
        if (obj.Active && !_drawn.ContainsKey(obj) && painters.DrawSomething(obj))
        {
            return false;
        }

        foreach (var child in obj.Children)
        {
            if (!AllInLayer(child))
            {
                return false;
            }
        }

        return true;
    }

    private void Walk(ScreenObject obj, double now)
    {
        if (tracker.PlacementOf(obj) is not { } placement)
        {
            return;
        }

        if (now - placement.TurnedAt < HoldSeconds)
        {
            AddSubtree(obj);
            return;
        }

        if (painters.DrawSomething(obj) && ReachesIn(placement.OwnBounds))
        {
            Add(obj, placement);
        }

        foreach (var child in obj.Children)
        {
            Walk(child, now);
        }
    }

    private void AddSubtree(ScreenObject obj)
    {
        if (tracker.PlacementOf(obj) is not { } placement)
        {
            return;
        }

        // Objects that draw nothing join too: a change of one (a turning container) is then drawn by the layer.
        Add(obj, placement);
        foreach (var child in obj.Children)
        {
            AddSubtree(child);
        }
    }

    private void Add(ScreenObject obj, ObjectPlacement placement)
    {
        _drawn[obj] = placement.OwnBounds;
        _inOrder.Add(obj);
        if (painters.DrawSomething(obj))
        {
            _areas.Add(placement.OwnBounds);
        }
    }

    private bool ReachesIn(PixelRect bounds)
    {
        foreach (var area in _areas)
        {
            if (area.Intersects(bounds))
            {
                return true;
            }
        }

        return false;
    }
}
