using System.Numerics;
using Korvane.Engine;

namespace Korvane.Desktop.Hosting;

/// <summary>The pointer's look over the screen: a hand over what takes clicks, a text beam over a field.</summary>
internal enum CursorKind
{
    Default,
    Hand,
    Text,
}

/// <summary>
/// Picks the cursor for the object the pointer would reach: the topmost shown object under it that takes pointer
/// input, the same choice the engine's pointer routing makes.
/// </summary>
internal static class PointerCursor
{
    public static CursorKind For(ScreenObject? root, Vector2? point)
    {
        if (root is null || point is not { } p)
        {
            return CursorKind.Default;
        }

        ScreenObject? target = null;
        Visit(root);
        return target switch
        {
            null => CursorKind.Default,
            _ when target.Get<InputField>() is { } field => field.Interactable ? CursorKind.Text : CursorKind.Default,
            _ when target.Get<Button>() is { } button => button.Interactable ? CursorKind.Hand : CursorKind.Default,
            _ when target.Get<IPointerClickHandler>() is not null => CursorKind.Hand,
            _ => CursorKind.Default,
        };

        void Visit(ScreenObject obj)
        {
            if (!obj.Active)
            {
                return;
            }

            if (TakesPointer(obj) && obj.CanvasTransform.Contains(p))
            {
                target = obj;
            }

            foreach (var child in obj.Children)
            {
                Visit(child);
            }
        }
    }

    private static bool TakesPointer(ScreenObject obj) =>
        obj.BlocksPointer || obj.Components.Any(c => c is IPointerClickHandler or IPointerEnterHandler or IPointerLeaveHandler or InputField);
}
