using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// The handle of a running routine. A routine ends when its steps run out, when it is stopped by this handle,
/// when a step throws (logged), or, unresumed, when its owner is destroyed.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    /// <summary>True until the routine finished, was stopped, or its owner was destroyed.</summary>
    public bool IsRunning => !Finished && Owner.IsAlive;

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => Finished = true;

    internal IEnumerator Steps { get; }

    internal bool Finished { get; set; }

    /// <summary>What the routine waits for; null: the next frame.</summary>
    internal object? Waiting { get; set; }

    /// <summary>The frame and phase in which the routine last yielded.</summary>
    internal long YieldFrame { get; set; }

    internal FramePhase YieldPhase { get; set; }
}
