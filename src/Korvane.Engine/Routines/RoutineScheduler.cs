using System.Collections;
using Microsoft.Extensions.Logging;

namespace Korvane.Engine;

/// <summary>Runs routines: their first step at once, later steps in the routine or end-of-frame phase once their wait is over.</summary>
internal sealed class RoutineScheduler(FrameLoop loop)
{
    // Frame clocks add up fractions such as 1/60; a due time within this margin counts as reached.
    private const double ClockTolerance = 1e-6;

    private readonly List<Routine> routines = [];

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(this, owner, steps);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resumes the routines of <paramref name="phase"/> whose waits are over, in the order they were started.</summary>
    public void Resume(FramePhase phase)
    {
        foreach (var routine in routines.ToList())
        {
            if (routine.IsRunning && IsDue(routine, phase))
            {
                Step(routine);
            }
        }

        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Ends a routine: it never resumes and its iterator is disposed (after its running step, if one runs now).</summary>
    public void End(Routine routine)
    {
        if (routine.Finished)
        {
            return;
        }

        routine.Finished = true;
        if (!routine.Stepping)
        {
            Dispose(routine);
        }
    }

    /// <summary>Ends every routine of a destroyed component.</summary>
    public void EndAllOf(Component owner)
    {
        foreach (var routine in routines.Where(r => r.Owner == owner).ToList())
        {
            End(routine);
        }
    }

    private bool IsDue(Routine routine, FramePhase phase)
    {
        var frame = loop.Time.FrameCount;
        if (routine.Waiting is Wait.AtEndOfFrame)
        {
            return phase == FramePhase.EndOfFrame
                && !(routine.YieldFrame == frame && routine.YieldPhase == FramePhase.EndOfFrame);
        }

        if (phase != FramePhase.Routines || routine.YieldFrame >= frame)
        {
            return false;
        }

        return routine.Waiting switch
        {
            null => true,
            Wait.Until until => loop.Time.Seconds >= until.Due - ClockTolerance,
            TaskWait forTask => forTask.Task.IsCompleted,
            Routine other => !other.IsRunning,
            _ => true,
        };
    }

    private void Step(Routine routine)
    {
        using var scope = loop.Enter();
        routine.Stepping = true;
        Advance(routine);
        routine.Stepping = false;
        if (routine.Finished)
        {
            Dispose(routine);
        }
    }

    private void Advance(Routine routine)
    {
        object? yielded;
        try
        {
            if (!routine.Steps.MoveNext())
            {
                routine.Finished = true;
                return;
            }

            yielded = routine.Steps.Current;
        }
        catch (Exception ex)
        {
            routine.Finished = true;
            loop.ReportError(routine.Owner, "a routine", ex);
            return;
        }

        if (routine.Finished)
        {
            // The step stopped its own routine (or destroyed its owner): what it yielded is never waited for.
            return;
        }

        routine.YieldFrame = loop.Time.FrameCount;
        routine.YieldPhase = loop.Phase;
        routine.Nested = yielded is IEnumerator nested ? Start(routine.Owner, nested) : null;
        routine.Waiting = yielded switch
        {
            null or Wait.AtEndOfFrame or Wait.Until or TaskWait or Routine => yielded,
            Wait.ForSeconds s => new Wait.Until(loop.Time.Seconds + s.Duration),
            Task task => Wait.For(task),
            IEnumerator => routine.Nested,
            _ => Unknown(routine, yielded),
        };
    }

    private void Dispose(Routine routine)
    {
        using var scope = loop.Enter();

        // Inside out, as nested try/finally blocks unwind.
        if (routine.Nested is { } nested)
        {
            End(nested);
        }

        if (routine.Steps is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                loop.ReportError(routine.Owner, "a routine", ex);
            }
        }
    }

    private object? Unknown(Routine routine, object yielded)
    {
        routine.Finished = true;
        loop.Logger.LogError("{Owner}: a routine yielded {Type}, which is no wait; the routine ends.", routine.Owner, yielded.GetType().Name);
        return null;
    }
}
