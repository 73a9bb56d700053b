namespace Korvane.Engine;

/// <summary>A text label drawn in its object's rect. Everything here is what the renderer reads; a change stamps the object.</summary>
public sealed class Label : Component
{
    private string text = "";
    private float fontSize = 24;
    private Color color = Color.White;
    private TextAlign align = TextAlign.Center;
    private TextVerticalAlign verticalAlign = TextVerticalAlign.Middle;
    private bool bold;

    public string Text { get => text; set => SetDrawn(ref text, value ?? ""); }

    /// <summary>Font size in layout units (the text's line height).</summary>
    public float FontSize { get => fontSize; set => SetDrawn(ref fontSize, value); }

    public Color Color { get => color; set => SetDrawn(ref color, value); }

    public TextAlign Align { get => align; set => SetDrawn(ref align, value); }

    public TextVerticalAlign VerticalAlign { get => verticalAlign; set => SetDrawn(ref verticalAlign, value); }

    public bool Bold { get => bold; set => SetDrawn(ref bold, value); }
}
