using System.Numerics;
using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>Hands raylib a placement (local units to window pixels) for the draws inside a scope.</summary>
internal static class WindowTransform
{
    /// <summary>Window pixels per local unit (the geometric mean of the two axes' scales).</summary>
    public static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    /// <summary>Draws until the scope ends go through <paramref name="m"/>.</summary>
    public static Scope Push(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // System.Numerics matrices act on row vectors; raylib's on column vectors: hand it the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Rlgl.PopMatrix();
    }
}
