using System.Globalization;

namespace Korvane.Client;

/// <summary>The wheel's angles in degrees: where a rotation points it, and where it rests for a result.</summary>
public static class WheelAngles
{
    /// <summary>Degrees of a full turn.</summary>
    public const float FullTurn = 360;

    /// <summary>Where a rotation of <paramref name="rotation"/> degrees points the wheel: an angle in [0, 360).</summary>
    public static float Pointing(float rotation)
    {
        var angle = rotation % FullTurn;
        if (angle < 0)
        {
            angle += FullTurn;
        }

        // A whole number of turns left -0; a hair below 0 rounds up to a whole turn.
        return angle is 0 or >= FullTurn ? 0 : angle;
    }

    /// <summary>The laid-out angle of <paramref name="restAngles"/> that shows result <paramref name="resultNo"/>; null when there is none.</summary>
    public static float? RestAngle(IReadOnlyList<string> restAngles, string? resultNo)
    {
        ArgumentNullException.ThrowIfNull(restAngles);
        if (int.TryParse(resultNo, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            && number >= 0 && number < restAngles.Count
            && float.TryParse(restAngles[number], NumberStyles.Float, CultureInfo.InvariantCulture, out var angle))
        {
            return angle;
        }

        return null;
    }
}
