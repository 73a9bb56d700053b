using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Random integers from a fixed seed: the same seed gives the same sequence in every run (tests, the headless host).</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
#pragma warning disable CA5394 // Repeatable on purpose; nothing secret depends on these numbers.
    private readonly Random random = new(seed);

    public int Next(int min, int maxExclusive) => random.Next(min, maxExclusive);
#pragma warning restore CA5394
}
