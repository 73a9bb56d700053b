namespace Korvane.Engine;

/// <summary>The host's input: read once at the start of the input phase of every frame.</summary>
public interface IInputSource
{
    InputFrame ReadFrame();
}
