namespace Korvane.Engine;

/// <summary>
/// What a routine yields to wait. Besides these, a routine may yield null (the next frame), a <see cref="Task"/>
/// (as <see cref="For"/>), a <see cref="Routine"/> or an <see cref="System.Collections.IEnumerator"/>
/// (started as a routine of the same owner; resumes when it has finished).
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resumes in the first frame whose clock is at least the yield frame's clock plus <paramref name="seconds"/> (and never in the same frame).</summary>
    public static Wait Seconds(double seconds) => new ForSeconds(seconds);

    /// <summary>Resumes at the end of the current frame, after it was drawn.</summary>
    public static Wait EndOfFrame { get; } = new AtEndOfFrame();

    /// <summary>Resumes in the first frame after the task completed (platform tasks complete on the main thread, through the queue).</summary>
    public static Wait For(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new ForTask(task);
    }

    internal sealed class ForSeconds(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    /// <summary>Resumes in the first frame whose clock is at least <see cref="Due"/>.</summary>
    internal sealed class Until(double due) : Wait
    {
        public double Due { get; } = due;
    }

    internal sealed class AtEndOfFrame : Wait
    {
    }

    internal sealed class ForTask(Task task) : Wait
    {
        public Task Task { get; } = task;
    }
}
