namespace Korvane.Engine.Platform;

/// <summary>A clipboard of the host's own, for hosts without a system one (the headless host, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}
