using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The blend modes the renderer draws with. Every target it draws into holds premultiplied colour with a true
/// coverage in alpha, so cached pictures can be filtered, scaled and laid over each other without dark fringes:
/// shapes and text (straight-alpha colours) are blended in so they land premultiplied, and cached pictures
/// (premultiplied already) are laid over with their own alpha.
/// </summary>
internal static class Blending
{
    private const int Zero = 0;
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    private static int s_current = -1;

    /// <summary>Straight-alpha colours (shapes, text, the caret) over premultiplied content.</summary>
    public static void Straight() => Set(0, SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>A premultiplied texture over premultiplied content.</summary>
    public static void Premultiplied() => Set(1, One, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>The source replaces what is there.</summary>
    public static void Copy() => Set(2, One, Zero, One, Zero);

    /// <summary>Forgets the mode set: raylib's own drawing (a new window, a closed texture mode) may have changed it.</summary>
    public static void Reset() => s_current = -1;

    private static void Set(int mode, int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        if (s_current == mode)
        {
            return;
        }

        // The batch so far was meant for the mode before.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        s_current = mode;
    }
}
