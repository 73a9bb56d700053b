namespace Korvane.Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Between frames (host notices and the first screen load happen here).</summary>
    Idle,
    PostedActions,
    Input,
    Update,
    Routines,
    Draw,
    EndOfFrame,
    ScreenLoad,
}
