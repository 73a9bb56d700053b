namespace Korvane.Engine;

/// <summary>
/// A class-wide reference to one component (the game's <c>KorvaneManager.gm</c>, <c>SoundManager.sm</c>, ...).
/// A candidate claims it when it is empty or names a component that is no longer alive. The reference is kept per
/// loop: hosts side by side (a client next to another, tests in parallel) each see their own. It is read from game
/// code, which runs inside its loop; a test reads it through <see cref="HeadlessHost.InHost{T}"/>.
/// </summary>
public sealed class ClassReference<T>
    where T : Component
{
    /// <summary>The component last claimed on the running loop, alive or not; null while never claimed there.</summary>
    public T? Value => (T?)RunningLoop().ClassReferences.GetValueOrDefault(this);

    /// <summary>Whether the reference names a live component.</summary>
    public bool IsLive => Value is { IsAlive: true };

    /// <summary>The component claimed, only while it is alive; null otherwise. Every use that needs a live one reads this.</summary>
    public T? Live => Value is { IsAlive: true } live ? live : null;

    /// <summary>
    /// Claims the reference on the candidate's loop when it is empty or its holder is dead. Returns whether it claimed
    /// (or holds the candidate already). The candidate must have gone live (claims are made in <c>Awake</c>).
    /// </summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var held = candidate.Loop.ClassReferences;
        var holder = held.GetValueOrDefault(this);
        if (holder is { IsAlive: true } || !candidate.IsAlive)
        {
            return holder == candidate;
        }

        held[this] = candidate;
        return true;
    }

    private static FrameLoop RunningLoop() =>
        FrameLoop.Current ?? throw new InvalidOperationException(
            $"The class-wide {typeof(T).Name} reference is read outside a loop; read it from game code, or in a test through HeadlessHost.InHost.");
}
