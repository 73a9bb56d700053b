using System.Security.Cryptography;

namespace Korvane.Server.Game;

/// <summary>Draws a number and a bonus from the system's cryptographic random source.</summary>
public sealed class ResultPicker
{
    // The wheel's ten slots alternate between two colours.
    private static readonly string[] Colors = ["red", "black", "red", "black", "red", "black", "red", "black", "red", "black"];

    private readonly int _doublePercent;
    private readonly int _quadruplePercent;

    public ResultPicker(BonusOddsOptions odds)
    {
        _doublePercent = odds.DoublePercent;
        _quadruplePercent = odds.QuadruplePercent;
    }

    public DrawResult Pick()
    {
        var number = RandomNumberGenerator.GetInt32(10);
        var roll = RandomNumberGenerator.GetInt32(100);
        var ex = roll < _quadruplePercent ? "4" : roll < _quadruplePercent + _doublePercent ? "2" : "0";
        return new DrawResult(number, ColorOf(number), ex);
    }

    public static string ColorOf(int number) => Colors[number];
}
