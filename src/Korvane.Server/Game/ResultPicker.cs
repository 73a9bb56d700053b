using System.Security.Cryptography;

namespace Korvane.Server.Game;

/// <summary>Draws a number and a bonus, from the system's cryptographic random source unless given another.</summary>
public sealed class ResultPicker
{
    // The wheel's ten slots alternate between two colours.
    private static readonly string[] Colors = ["red", "black", "red", "black", "red", "black", "red", "black", "red", "black"];

    private readonly int _doublePercent;
    private readonly int _quadruplePercent;

    private readonly Func<int, int> _random;

    /// <param name="random">A random integer from 0 up to but not including its argument.</param>
    public ResultPicker(BonusOddsOptions odds, Func<int, int>? random = null)
    {
        _doublePercent = odds.DoublePercent;
        _quadruplePercent = odds.QuadruplePercent;
        _random = random ?? RandomNumberGenerator.GetInt32;
    }

    public DrawResult Pick()
    {
        var number = _random(10);
        var roll = _random(100);
        var ex = roll < _quadruplePercent ? "4" : roll < _quadruplePercent + _doublePercent ? "2" : "0";
        return new DrawResult(number, ColorOf(number), ex);
    }

    public static string ColorOf(int number) => Colors[number];
}
