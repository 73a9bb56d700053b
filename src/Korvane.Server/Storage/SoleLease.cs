using Korvane.Server.Game;

namespace Korvane.Server.Storage;

/// <summary>The lease of a database only one process uses: always held.</summary>
internal sealed class SoleLease : IDrawLease
{
    public bool TryAcquire() => true;

    public bool IsHeld() => true;

    public void Dispose()
    {
    }
}
