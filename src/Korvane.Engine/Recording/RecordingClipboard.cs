using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Records what each paste read from the clipboard; what goes into a masked field only as a mark of its length.</summary>
internal sealed class RecordingClipboard(IClipboard inner, SessionRecorder recorder) : IClipboard
{
    public string GetText()
    {
        var text = inner.GetText();
        if (!recorder.InGame)
        {
            return text;
        }

        var hidden = recorder.FocusedFieldIsMasked;
        recorder.Record("clipboard", w =>
        {
            if (hidden)
            {
                w.WriteNumber("hidden", text.Length);
            }
            else
            {
                w.WriteString("text", text);
            }
        });
        return text;
    }

    public void SetText(string text) => inner.SetText(text);
}
