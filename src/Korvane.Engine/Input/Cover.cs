namespace Korvane.Engine;

/// <summary>Whether something drawn above an object takes the pointer at its centre: a modal card over its veil.</summary>
public static class Cover
{
    public static bool IsCovered(ScreenObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        var top = PointerRouter.HitTest(root, obj.CanvasTransform.Center);
        for (var hit = top; hit is not null; hit = hit.Parent)
        {
            if (hit == obj)
            {
                return false;
            }
        }

        return top is not null;
    }
}
