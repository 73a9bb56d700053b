using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>Off-screen textures by size, made once and kept (a screen has few partly filled radial images).</summary>
internal sealed class RenderTargets : IDisposable
{
    private const int MaxKept = 16;

    private readonly Dictionary<(int Width, int Height), RenderTexture2D> _targets = [];

    public RenderTexture2D Get(int width, int height)
    {
        if (!_targets.TryGetValue((width, height), out var target))
        {
            if (_targets.Count >= MaxKept)
            {
                // A window being resized asks for a new size every frame; keep memory bounded.
                Dispose();
            }

            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _targets.Add((width, height), target);
        }

        return target;
    }

    public void Dispose()
    {
        // Draws still queued in raylib's batch may use these textures: send them before the textures go.
        Rlgl.DrawRenderBatchActive();
        foreach (var target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        _targets.Clear();
    }
}
