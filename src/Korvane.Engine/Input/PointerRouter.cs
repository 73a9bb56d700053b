using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Routes the pointer: the target is the topmost shown object under the pointer that has a pointer handler,
/// a button or an input field, or blocks the pointer. Enter and leave follow the target; a click is a press and a
/// release of one button over the same target. A left press focuses the field it lands on (or none).
/// </summary>
internal sealed class PointerRouter(FrameLoop loop)
{
    private static readonly PointerButton[] AllButtons = [PointerButton.Left, PointerButton.Right, PointerButton.Middle];

    private readonly Dictionary<PointerButton, ScreenObject?> pressedOn = [];
    private HashSet<PointerButton> held = [];
    private ScreenObject? hovered;

    public ScreenObject? Hovered => hovered is { IsDestroyed: false } ? hovered : null;

    public void Process(InputFrame frame)
    {
        var target = frame.Pointer is { } point && loop.ActiveRoot is { } root ? HitTest(root, point) : null;
        if (target != hovered)
        {
            var left = hovered;
            hovered = target;
            if (left is { IsDestroyed: false })
            {
                Notify<IPointerLeaveHandler>(left, h => h.OnPointerLeave());
            }

            if (target is not null)
            {
                Notify<IPointerEnterHandler>(target, h => h.OnPointerEnter());
            }
        }

        foreach (var button in AllButtons)
        {
            var down = frame.ButtonsDown.Contains(button);
            var wasDown = held.Contains(button);
            if (down && !wasDown)
            {
                pressedOn[button] = target;
                if (button == PointerButton.Left)
                {
                    loop.Focus.Set(target?.Get<InputField>());
                    if (target?.Get<Button>() is { } pressedButton)
                    {
                        pressedButton.IsPressed = true;
                    }
                }
            }
            else if (!down && wasDown)
            {
                var pressedTarget = pressedOn.GetValueOrDefault(button);
                pressedOn[button] = null;
                if (button == PointerButton.Left && pressedTarget?.Get<Button>() is { } releasedButton)
                {
                    releasedButton.IsPressed = false;
                }

                if (pressedTarget is not null && pressedTarget == target && !target.IsDestroyed && target.ActiveInHierarchy)
                {
                    Notify<IPointerClickHandler>(target, h => h.OnPointerClick(button));
                }
            }
        }

        held = [.. frame.ButtonsDown];
    }

    /// <summary>Forgets hover and presses (the screen they belonged to is gone).</summary>
    public void Reset()
    {
        hovered = null;
        pressedOn.Clear();
    }

    /// <summary>The topmost shown target under <paramref name="point"/>: the last one in draw order.</summary>
    internal static ScreenObject? HitTest(ScreenObject root, Vector2 point)
    {
        ScreenObject? hit = null;
        Visit(root);
        return hit;

        void Visit(ScreenObject obj)
        {
            if (!obj.Active)
            {
                return;
            }

            if (IsTarget(obj) && obj.CanvasTransform.Contains(point))
            {
                hit = obj;
            }

            foreach (var child in obj.Children)
            {
                Visit(child);
            }
        }
    }

    private static bool IsTarget(ScreenObject obj) =>
        obj.BlocksPointer || obj.Components.Any(c => c is IPointerClickHandler or IPointerEnterHandler or IPointerLeaveHandler or InputField);

    private void Notify<T>(ScreenObject target, Action<T> call)
        where T : class
    {
        foreach (var component in target.Components.ToList())
        {
            if (component is T handler && component.IsAlive)
            {
                loop.Guard(component, typeof(T).Name, () => call(handler));
            }
        }
    }
}
