using System.Numerics;

namespace Korvane.Engine;

/// <summary>What the host read from the platform for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>The pointer position in canvas units (1280 x 720 layout); null when the pointer is off the canvas.</summary>
    public Vector2? Pointer { get; init; }

    /// <summary>The pointer buttons held down now (state, not edges).</summary>
    public IReadOnlySet<PointerButton> ButtonsDown { get; init; } = new HashSet<PointerButton>();

    /// <summary>The keys that went down in this frame.</summary>
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();

    /// <summary>Whether Ctrl (Cmd on macOS) is held: the keys pressed with it are editing commands, not game keys.</summary>
    public bool Control { get; init; }

    /// <summary>Printable characters typed in this frame, in order (no control characters).</summary>
    public string Typed { get; init; } = "";

    public static InputFrame Empty { get; } = new();
}
