namespace Korvane.Engine;

/// <summary>
/// A class-wide reference to one component (the game's <c>KorvaneManager.gm</c>, <c>SoundManager.sm</c>, ...).
/// A candidate claims it when it is empty or names a component that is no longer alive.
/// </summary>
public sealed class ClassReference<T>
    where T : Component
{
    /// <summary>The component last claimed, alive or not; null while never claimed.</summary>
    public T? Value { get; private set; }

    /// <summary>Whether the reference names a live component.</summary>
    public bool IsLive => Value is { IsAlive: true };

    /// <summary>The component claimed, only while it is alive; null otherwise. Every use that needs a live one reads this.</summary>
    public T? Live => Value is { IsAlive: true } live ? live : null;

    /// <summary>Claims the reference for <paramref name="candidate"/> when it is empty or its holder is dead. Returns whether it claimed.</summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (IsLive || !candidate.IsAlive)
        {
            return Value == candidate;
        }

        Value = candidate;
        return true;
    }

    /// <summary>Empties the reference (between tests; the game never needs it).</summary>
    public void Clear() => Value = null;
}
