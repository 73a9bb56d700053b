using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

/// <summary>
/// Reads the "playData" field, a JSON array of bet lines with text members, into one <see cref="BetSlip"/>.
/// Every line must name the same user and draw of this game, a number "0" to "9" and a positive whole stake.
/// The slip carries the digest of the text as sent, by which the books know a repeat of a slip they took.
/// </summary>
public static class PlayDataReader
{
    /// <summary>More lines than this is no client's submission (it keeps one line per number).</summary>
    public const int MaxLines = 100;

    private const int MaxTextLength = 64;

    /// <summary>The slip, an empty slip (<c>[]</c>, nothing to do) as null with success, or false when malformed.</summary>
    public static bool TryRead(string playData, out BetSlip? slip)
    {
        slip = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(playData, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() > MaxLines)
            {
                return false;
            }

            if (root.GetArrayLength() == 0)
            {
                return true;
            }

            string? urId = null, slotId = null, barcode = null;
            var lines = new List<BetLine>();
            foreach (var element in root.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object
                    || !TryText(element, "ur_id", out var lineUser)
                    || !TryText(element, "gm_id", out var gameId)
                    || !TryText(element, "slote_id", out var lineSlot)
                    || !TryText(element, "pred_game", out var pred)
                    || !TryText(element, "point", out var points)
                    || !TryOptionalText(element, "barcode", out var lineBarcode)
                    || !TryOptionalText(element, "date", out var date)
                    || !TryOptionalText(element, "time", out var time))
                {
                    return false;
                }

                urId ??= lineUser;
                slotId ??= lineSlot;
                barcode ??= lineBarcode;
                if (lineUser != urId || lineSlot != slotId || gameId != GameRules.GameId)
                {
                    return false;
                }

                if (pred.Length != 1 || pred[0] is < '0' or > '9')
                {
                    return false;
                }

                if (!Digits.TryParse(points, out var stake) || stake is <= 0 or > int.MaxValue)
                {
                    return false;
                }

                lines.Add(new BetLine(pred[0] - '0', (int)stake, date, time));
            }

            if (!Digits.TryParse(urId, out var user) || !Digits.TryParse(slotId, out var slot))
            {
                return false;
            }

            slip = new BetSlip(user, slot, barcode ?? "", lines, SHA256.HashData(Encoding.UTF8.GetBytes(playData)));
            return true;
        }
    }

    private static bool TryText(JsonElement line, string name, out string text)
    {
        text = "";
        if (!line.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        return TryGetString(value, out text) && text.Length is > 0 and <= MaxTextLength;
    }

    private static bool TryOptionalText(JsonElement line, string name, out string text)
    {
        text = "";
        if (!line.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        return TryGetString(value, out text) && text.Length <= MaxTextLength;
    }

    private static bool TryGetString(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no .NET text.
            text = "";
            return false;
        }
    }
}
