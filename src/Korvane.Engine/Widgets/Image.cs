namespace Korvane.Engine;

/// <summary>How a partly filled image is cut.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>Clockwise from the top, about the centre.</summary>
    Radial,
}

/// <summary>Draws a <see cref="Picture"/> stretched to its object's rect, tinted, and cut to <see cref="FillAmount"/>; a change stamps the object.</summary>
public sealed class Image : Component
{
    private float fillAmount = 1;
    private Picture? picture;
    private Color tint = Color.White;
    private FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>The picture drawn; null draws nothing.</summary>
    public Picture? Picture { get => picture; set => SetDrawn(ref picture, value); }

    public Color Tint { get => tint; set => SetDrawn(ref tint, value); }

    /// <summary>The shown fraction, 0 (nothing) to 1 (whole); values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => SetDrawn(ref fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    public FillMethod FillMethod { get => fillMethod; set => SetDrawn(ref fillMethod, value); }
}
