namespace Korvane.Engine.Platform;

/// <summary>Random integers from a half-open range [min, maxExclusive).</summary>
public interface IRandomSource
{
    int Next(int min, int maxExclusive);
}
