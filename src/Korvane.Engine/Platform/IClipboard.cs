namespace Korvane.Engine.Platform;

/// <summary>The system clipboard's text: what a paste reads and a copy writes.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
