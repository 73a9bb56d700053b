using System.Numerics;

namespace Korvane.Engine;

/// <summary>The headless host's input: a pointer and held buttons that stay as set, keys and text for the next frame only.</summary>
internal sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<PointerButton> buttonsDown = [];
    private readonly HashSet<Key> keys = [];
    private string typed = "";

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

    public void TypeNextFrame(string text) => typed += text;

    public InputFrame ReadFrame()
    {
        var frame = new InputFrame
        {
            Pointer = Pointer,
            ButtonsDown = new HashSet<PointerButton>(buttonsDown),
            KeysPressed = new HashSet<Key>(keys),
            Typed = typed,
        };
        keys.Clear();
        typed = "";
        return frame;
    }
}
