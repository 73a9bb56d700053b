using Korvane.Engine.Platform;
using Raylib_cs;

namespace Korvane.Desktop.Platform;

/// <summary>The system clipboard through raylib (GLFW); read and written on the main thread only, as GLFW asks.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
