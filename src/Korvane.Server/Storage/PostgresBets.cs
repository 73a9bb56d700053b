using Korvane.Server.Game;
using Npgsql;

namespace Korvane.Server.Storage;

/// <summary>Bet slips taken by the books' own function (migration 0002): one statement, one round trip, its own transaction.</summary>
internal static class PostgresBets
{
    private const string Sql = "SELECT place_bet(@u, @s, @g, @b, @t, @m, @n, @a, @d, @h)";

    public static async Task<BetOutcome> PlaceAsync(NpgsqlDataSource source, BetSlip slip, long nowMs)
    {
        await using var command = source.CreateCommand(Sql);
        command.Parameters.AddWithValue("u", slip.UrId);
        command.Parameters.AddWithValue("s", slip.SlotId);
        command.Parameters.AddWithValue("g", GameRules.GameId);
        command.Parameters.AddWithValue("b", slip.Barcode);
        command.Parameters.AddWithValue("t", nowMs);
        command.Parameters.AddWithValue("m", (long)GameRules.MaxStakePerNumber);
        command.Parameters.AddWithValue("n", slip.Lines.Select(line => (long)line.Number).ToArray());
        command.Parameters.AddWithValue("a", slip.Lines.Select(line => (long)line.Points).ToArray());
        command.Parameters.AddWithValue("d", slip.Lines.Select(line => line.Date).ToArray());
        command.Parameters.AddWithValue("h", slip.Lines.Select(line => line.Time).ToArray());
        var outcome = (string)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        return Enum.Parse<BetOutcome>(outcome);
    }
}
