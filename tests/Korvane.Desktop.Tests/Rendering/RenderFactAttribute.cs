using Korvane.Desktop.Tests.Smoke;

namespace Korvane.Desktop.Tests.Rendering;

/// <summary>A test that reads back what the renderer drew in a real window on Xvfb (skipped without Xvfb outside CI).</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (Tools.Find("Xvfb") is null && !Tools.IsCi)
        {
            Skip = "Needs Xvfb: apt-get install -y --no-install-recommends xvfb xauth";
        }
    }
}
