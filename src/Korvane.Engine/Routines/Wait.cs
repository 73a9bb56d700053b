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

    /// <summary>Resumes in the first routine phase after the task completed (platform tasks complete on the main thread, through the queue).</summary>
    public static TaskWait For(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new TaskWait(task);
    }

    /// <summary>As <see cref="For(Task)"/>; after the wait, <see cref="TaskWait{T}.Result"/> holds the task's result.</summary>
    public static TaskWait<T> For<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new TaskWait<T>(task);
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

}

/// <summary>A wait for a task to complete.</summary>
public class TaskWait : Wait
{
    internal TaskWait(Task task) => Task = task;

    public Task Task { get; }
}

/// <summary>A wait for a task with a result: <c>var reply = Wait.For(task); yield return reply; use reply.Result</c>.</summary>
public sealed class TaskWait<T> : TaskWait
{
    internal TaskWait(Task<T> task)
        : base(task)
    {
    }

    /// <summary>The task's result once it has completed (its exception if it failed); throws while it is still running.</summary>
    public T Result => Task.IsCompleted
        ? ((Task<T>)Task).GetAwaiter().GetResult()
        : throw new InvalidOperationException("The task has not completed yet; yield the wait first.");
}
