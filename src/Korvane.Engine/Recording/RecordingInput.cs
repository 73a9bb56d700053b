using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// Records each frame's input: the pointer and the held buttons when they change, the keys that went down, Ctrl, and
/// the typed text, which is only a mark of its length whenever a masked field may take it.
/// </summary>
internal sealed class RecordingInput(IInputSource inner, SessionRecorder recorder) : IInputSource
{
    private InputFrame previous = InputFrame.Empty;

    public InputFrame ReadFrame()
    {
        var frame = inner.ReadFrame();
        var before = previous;
        previous = frame;
        var hideText = frame.Typed.Length > 0 && recorder.MaskedFieldMayTakeText(frame);
        recorder.Input(w => Write(w, before, frame, hideText));
        return frame;
    }

    private static void Write(Utf8JsonWriter w, InputFrame before, InputFrame frame, bool hideText)
    {
        if (frame.Pointer != before.Pointer)
        {
            if (frame.Pointer is { } pointer)
            {
                w.WriteStartArray("p");
                w.WriteNumberValue(pointer.X);
                w.WriteNumberValue(pointer.Y);
                w.WriteEndArray();
            }
            else
            {
                w.WriteNull("p");
            }
        }

        if (!frame.ButtonsDown.SetEquals(before.ButtonsDown))
        {
            WriteNames("b", frame.ButtonsDown.Order(), w);
        }

        if (frame.KeysPressed.Count > 0)
        {
            WriteNames("keys", frame.KeysPressed.Order(), w);
        }

        if (frame.Control)
        {
            w.WriteBoolean("ctrl", true);
        }

        if (frame.Typed.Length > 0)
        {
            if (hideText)
            {
                w.WriteNumber("hidden", frame.Typed.Length);
            }
            else
            {
                w.WriteString("text", frame.Typed);
            }
        }
    }

    private static void WriteNames<T>(string name, IEnumerable<T> values, Utf8JsonWriter w)
        where T : struct, Enum
    {
        w.WriteStartArray(name);
        foreach (var value in values)
        {
            w.WriteStringValue(value.ToString());
        }

        w.WriteEndArray();
    }
}
