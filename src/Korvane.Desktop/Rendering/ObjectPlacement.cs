using System.Numerics;
using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>What the renderer knows of one object since it last measured it: the stamps it saw, where the object lands in the window, and how it is drawn.</summary>
internal sealed class ObjectPlacement
{
    /// <summary>Never measured yet: the first measure counts as a change.</summary>
    public bool Fresh { get; set; } = true;

    /// <summary>The object's own stamp when it was last measured.</summary>
    public long Stamp { get; set; } = -1;

    /// <summary>The stamp of the object's subtree when it was last measured.</summary>
    public long SubtreeStamp { get; set; } = -1;

    /// <summary>The object's own turn when it was last measured.</summary>
    public float Rotation { get; set; }

    /// <summary>When its turn last changed (the renderer's clock); never, to begin with.</summary>
    public double TurnedAt { get; set; } = double.NegativeInfinity;

    /// <summary>The button look the object had from its parents.</summary>
    public ButtonLook InheritedLook { get; set; }

    /// <summary>The look everything it draws goes through: its parents' and its own button's.</summary>
    public ButtonLook Look { get; set; }

    /// <summary>Local units to window pixels.</summary>
    public Matrix3x2 ToWindow { get; set; }

    /// <summary>The object's rect's size, in local units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The window pixels the object's own drawing may touch.</summary>
    public PixelRect OwnBounds { get; set; }

    /// <summary>The window pixels the object and everything under it may touch.</summary>
    public PixelRect SubtreeBounds { get; set; }

    /// <summary>Whether its focused field showed the caret; null when it holds no focused field.</summary>
    public bool? CaretShown { get; set; }

    /// <summary>A focused field is in its subtree: the subtree is walked every frame, as the caret blinks unstamped.</summary>
    public bool CaretInSubtree { get; set; }

    /// <summary>Window pixels per local unit (the geometric mean of the two axes' scales).</summary>
    public float PixelScale => WindowTransform.PixelScale(ToWindow);

    /// <summary>A hidden object draws nothing; its stamp is kept so showing it again counts as a change.</summary>
    public void Forget(ScreenObject obj)
    {
        Stamp = obj.ChangeStamp;
        SubtreeStamp = -1;
        OwnBounds = PixelRect.Empty;
        SubtreeBounds = PixelRect.Empty;
        CaretInSubtree = false;
        Fresh = false;
    }
}
