using Korvane.Engine.Platform;

namespace Korvane.Desktop.Platform;

/// <summary>Random integers for the game (nothing secret depends on them: the draws are the server's).</summary>
internal sealed class SharedRandomSource : IRandomSource
{
    public int Next(int min, int maxExclusive) => Random.Shared.Next(min, maxExclusive);
}
