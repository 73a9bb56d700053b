using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// The handle of a running routine. A routine ends when its steps run out, when it is stopped by this handle,
/// when a step throws (logged), or, unresumed, when its owner is destroyed. However it ends, its iterator is
/// disposed once, so its <c>finally</c> blocks run (a spin that locks a control in <c>try</c> unlocks it in <c>finally</c>).
/// </summary>
public sealed class Routine
{
    private readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator steps)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    /// <summary>True until the routine finished, was stopped, or its owner was destroyed.</summary>
    public bool IsRunning => !Finished && Owner.IsAlive;

    /// <summary>Ends the routine, and the routine it started for an <see cref="IEnumerator"/> it waits on; neither resumes.</summary>
    public void Stop() => scheduler.End(this);

    internal IEnumerator Steps { get; }

    internal bool Finished { get; set; }

    /// <summary>A step is running now; an end asked for meanwhile disposes the iterator once the step has returned.</summary>
    internal bool Stepping { get; set; }

    /// <summary>What the routine waits for; null: the next frame.</summary>
    internal object? Waiting { get; set; }

    /// <summary>The routine started for the <see cref="IEnumerator"/> this one yielded last; it ends with this one.</summary>
    internal Routine? Nested { get; set; }

    /// <summary>The frame and phase in which the routine last yielded.</summary>
    internal long YieldFrame { get; set; }

    internal FramePhase YieldPhase { get; set; }
}
