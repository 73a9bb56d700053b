using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Nested clipping in window pixels: each rect pushed is cut to the ones below it, and popping brings the outer
/// clip back (raylib's own scissor does not nest: its end switches clipping off altogether).
/// </summary>
internal sealed class ScissorStack
{
    private readonly Stack<PixelRect> _clips = new();

    public PixelRect? Current => _clips.Count > 0 ? _clips.Peek() : null;

    public void Push(PixelRect rect)
    {
        var clip = Current is { } outer ? outer.Intersect(rect) : rect;
        _clips.Push(clip);
        Apply(clip);
    }

    public void Pop()
    {
        _clips.Pop();
        if (Current is { } outer)
        {
            Apply(outer);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(PixelRect clip) => Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
}
