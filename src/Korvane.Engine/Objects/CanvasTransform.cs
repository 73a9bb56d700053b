using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Where an object lands on the 1280 x 720 canvas: its local rect (origin at the rect's top-left corner,
/// size <see cref="Size"/>) mapped through every scale and rotation of the object and its parents.
/// Scale and rotation act about the centre of each object's rect. Hit tests and the renderer both use it.
/// </summary>
public readonly struct CanvasTransform
{
    /// <summary>Maps a point of the object's local rect space (0..Width, 0..Height) to canvas units.</summary>
    public Matrix3x2 LocalToCanvas { get; }

    /// <summary>The object's unscaled rect size in layout units.</summary>
    public Vector2 Size { get; }

    /// <summary>Scale in x and y composed down the parent chain.</summary>
    public Vector2 Scale { get; }

    /// <summary>
    /// Rotation composed down the parent chain, in degrees, counter-clockwise on screen (as <see cref="ScreenObject.RotationZ"/>).
    /// A renderer whose angles turn clockwise on a y-down screen (raylib) uses the negated value.
    /// </summary>
    public float Rotation { get; }

    internal CanvasTransform(Matrix3x2 localToCanvas, Vector2 size, Vector2 scale, float rotation)
    {
        LocalToCanvas = localToCanvas;
        Size = size;
        Scale = scale;
        Rotation = rotation;
    }

    /// <summary>The rect's centre on the canvas.</summary>
    public Vector2 Center => ToCanvas(Size / 2);

    /// <summary>The rect's size on the canvas (size times scale).</summary>
    public Vector2 ScaledSize => new(Size.X * MathF.Abs(Scale.X), Size.Y * MathF.Abs(Scale.Y));

    /// <summary>The axis-aligned canvas rectangle that holds the transformed rect (exact when unrotated).</summary>
    public Rect Bounds
    {
        get
        {
            var a = ToCanvas(Vector2.Zero);
            var b = ToCanvas(new Vector2(Size.X, 0));
            var c = ToCanvas(Size);
            var d = ToCanvas(new Vector2(0, Size.Y));
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, LocalToCanvas);

    /// <summary>Whether a canvas point falls inside the transformed rect; false when a scale is zero.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(canvasPoint, inverse);
        return local.X >= 0 && local.Y >= 0 && local.X <= Size.X && local.Y <= Size.Y;
    }

    internal static CanvasTransform Of(ScreenObject obj)
    {
        var parent = obj.Parent is null
            ? new CanvasTransform(Matrix3x2.Identity, Vector2.Zero, Vector2.One, 0)
            : Of(obj.Parent);
        var rect = obj.Rect;
        var scale = new Vector2(obj.LocalScale.X, obj.LocalScale.Y);
        // Local space -> centre at origin -> scale -> rotate (counter-clockwise on a y-down screen) -> parent space.
        var local = Matrix3x2.CreateTranslation(-rect.Width / 2, -rect.Height / 2)
            * Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(-obj.RotationZ * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(rect.Center);
        return new CanvasTransform(
            local * parent.LocalToCanvas,
            rect.Size,
            parent.Scale * scale,
            parent.Rotation + obj.RotationZ);
    }
}
