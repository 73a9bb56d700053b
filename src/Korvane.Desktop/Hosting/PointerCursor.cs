using Korvane.Engine;

namespace Korvane.Desktop.Hosting;

/// <summary>The pointer's look over the screen: a hand over what takes clicks, a text beam over a field.</summary>
internal enum CursorKind
{
    Default,
    Hand,
    Text,
}

/// <summary>Picks the cursor for the object that takes the pointer's events (the engine's pointer target).</summary>
internal static class PointerCursor
{
    public static CursorKind For(ScreenObject? target) => target switch
    {
        null => CursorKind.Default,
        _ when target.Get<InputField>() is { } field => field.Interactable ? CursorKind.Text : CursorKind.Default,
        _ when target.Get<Button>() is { } button => button.Interactable ? CursorKind.Hand : CursorKind.Default,
        _ when target.Get<IPointerClickHandler>() is not null => CursorKind.Hand,
        _ => CursorKind.Default,
    };
}
