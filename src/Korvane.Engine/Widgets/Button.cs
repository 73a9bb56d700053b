namespace Korvane.Engine;

/// <summary>
/// A clickable button: a left click while <see cref="Interactable"/> runs its click handlers in the order they were added.
/// The renderer reads <see cref="IsHovered"/>, <see cref="IsPressed"/>, <see cref="Interactable"/> and <see cref="StateTint"/>.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerEnterHandler, IPointerLeaveHandler
{
    private readonly List<Action> handlers = [];
    private bool interactable = true;
    private bool dimmed;
    private bool isHovered;
    private bool isPressed;

    public bool Interactable { get => interactable; set => SetDrawn(ref interactable, value); }

    /// <summary>Drawn dim, still taking clicks: a control whose action is refused for now and says so when pressed.</summary>
    public bool Dimmed { get => dimmed; set => SetDrawn(ref dimmed, value); }

    public bool IsHovered { get => isHovered; private set => SetDrawn(ref isHovered, value); }

    /// <summary>Held down by the left pointer button.</summary>
    public bool IsPressed { get => isPressed; internal set => SetDrawn(ref isPressed, value); }

    /// <summary>The tint the renderer multiplies into the object's image for the button's state.</summary>
    public Color StateTint => !Interactable ? new Color(200, 200, 200, 128)
        : IsPressed ? new Color(200, 200, 200)
        : IsHovered ? new Color(245, 245, 245)
        : Color.White;

    /// <summary>Adds a click handler.</summary>
    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    public void RemoveAllClickHandlers() => handlers.Clear();

    /// <summary>Runs the click handlers as a left click does; nothing when not interactable. Each throwing handler is logged.</summary>
    public void Press()
    {
        if (!Interactable || !IsAlive)
        {
            return;
        }

        foreach (var handler in handlers.ToList())
        {
            Loop.Guard(this, "a click handler", handler);
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerButton button)
    {
        if (button == PointerButton.Left)
        {
            Press();
        }
    }

    void IPointerEnterHandler.OnPointerEnter() => IsHovered = true;

    void IPointerLeaveHandler.OnPointerLeave()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
