namespace Korvane.Engine.Platform;

/// <summary>
/// The one road from other threads to the main thread: posted actions run between frames, in arrival order.
/// Safe to call from any thread.
/// </summary>
public interface IMainThread
{
    void Post(Action action);
}
