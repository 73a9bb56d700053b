namespace Korvane.Server.Game;

/// <summary>
/// The right to run the draw schedule, which one server instance at a time holds. Disposing it gives it up.
/// </summary>
public interface IDrawLease : IDisposable
{
    /// <summary>Takes the lease when no one holds it; true when this instance holds it now.</summary>
    bool TryAcquire();

    /// <summary>Whether the lease taken is still this instance's; false once it is lost (then take it anew).</summary>
    bool IsHeld();
}
