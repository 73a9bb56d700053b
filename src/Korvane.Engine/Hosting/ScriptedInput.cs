using System.Numerics;

namespace Korvane.Engine;

/// <summary>The headless host's input: a pointer and held buttons that stay as set, keys, Ctrl and text for the next frame only.</summary>
internal sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<PointerButton> buttonsDown = [];
    private readonly HashSet<Key> keys = [];
    private string typed = "";
    private bool control;
    private InputFrame? exact;

    public Vector2? Pointer { get; set; }

    public void SetButton(PointerButton button, bool down)
    {
        if (down)
        {
            buttonsDown.Add(button);
        }
        else
        {
            buttonsDown.Remove(button);
        }
    }

    public void PressNextFrame(Key key) => keys.Add(key);

    /// <summary>Ctrl is held in the next frame.</summary>
    public void HoldControlNextFrame() => control = true;

    public void TypeNextFrame(string text) => typed += text;

    /// <summary>The next frame reads exactly <paramref name="frame"/> (a replay's recorded input); the scripted state stays as it was.</summary>
    public void NextFrameIs(InputFrame frame) => exact = frame;

    public InputFrame ReadFrame()
    {
        if (exact is { } given)
        {
            exact = null;
            return given;
        }

        var frame = new InputFrame
        {
            Pointer = Pointer,
            ButtonsDown = new HashSet<PointerButton>(buttonsDown),
            KeysPressed = new HashSet<Key>(keys),
            Typed = typed,
            Control = control,
        };
        keys.Clear();
        typed = "";
        control = false;
        return frame;
    }
}
