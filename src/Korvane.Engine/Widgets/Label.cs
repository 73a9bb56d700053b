namespace Korvane.Engine;

/// <summary>A text label drawn in its object's rect. Everything here is what the renderer reads.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    /// <summary>Font size in layout units (the text's line height).</summary>
    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    public bool Bold { get; set; }
}
