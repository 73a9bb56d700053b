namespace Korvane.Engine;

/// <summary>Horizontal placement of text in its rect.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text in its rect.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
