namespace Korvane.Engine;

/// <summary>A component that takes clicks on its object: pointer pressed and released over it with the same button.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerButton button);
}

/// <summary>A component told when the pointer comes over its object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}

/// <summary>A component told when the pointer leaves its object (or the object is hidden under it).</summary>
public interface IPointerLeaveHandler
{
    void OnPointerLeave();
}
