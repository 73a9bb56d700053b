using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Npgsql;

namespace Korvane.Server.Storage;

/// <summary>
/// Bet slips taken by the books' own function, place_bet (migrations 0002, 0004, 0008, 0012 and 0016, which checks the session too; the rules of
/// <see cref="SqliteBets.Place"/>): one statement, one round trip, its own transaction.
/// </summary>
internal static class PostgresBets
{
    // Positional parameters: the text goes to the server as it is, with no rewriting per call.
    private const string Sql = "SELECT place_bet($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15)";

    public static async Task<BetOutcome> PlaceAsync(NpgsqlDataSource source, BetSlip slip, SessionCheck? session, long nowMs)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(Sql, connection)
        {
            Parameters =
            {
                new NpgsqlParameter<long> { TypedValue = slip.UrId },
                new NpgsqlParameter<long> { TypedValue = slip.SlotId },
                new NpgsqlParameter<string> { TypedValue = GameRules.GameId },
                new NpgsqlParameter<string> { TypedValue = slip.Barcode },
                new NpgsqlParameter<long> { TypedValue = nowMs },
                new NpgsqlParameter<long> { TypedValue = GameRules.MaxStakePerNumber },
                new NpgsqlParameter<long[]> { TypedValue = slip.Lines.Select(line => (long)line.Number).ToArray() },
                new NpgsqlParameter<long[]> { TypedValue = slip.Lines.Select(line => (long)line.Points).ToArray() },
                new NpgsqlParameter<string[]> { TypedValue = slip.Lines.Select(line => line.Date).ToArray() },
                new NpgsqlParameter<string[]> { TypedValue = slip.Lines.Select(line => line.Time).ToArray() },
                new NpgsqlParameter<byte[]> { TypedValue = slip.Digest },
                new NpgsqlParameter<string> { TypedValue = slip.SubmissionId },
                new NpgsqlParameter<string> { TypedValue = session?.Hash },
                new NpgsqlParameter<long> { TypedValue = session?.IdleMs ?? 0 },
                new NpgsqlParameter<long> { TypedValue = session?.UseResolutionMs ?? 0 },
            },
        };

        // Prepared on the first bet of each pooled connection and kept with it (the pool does not reset sessions), so
        // the next bets on it are planned once and skip the parse.
        await command.PrepareAsync().ConfigureAwait(false);
        var outcome = (string)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        return Enum.Parse<BetOutcome>(outcome);
    }
}
