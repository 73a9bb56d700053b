using System.Diagnostics;
using Npgsql;

namespace Korvane.Bench.Bets;

/// <summary>
/// The books' own bet function called straight on PostgreSQL, with no web service, HTTPS or session lookup in
/// between: what the engine alone takes of the bets the server sends it. Read beside the bets through the server, it
/// tells the engine's share of a bet's cycle from the rest.
/// </summary>
internal static class StraightBets
{
    // The server's call (Storage/PostgresBets.cs): game "9", a line of 1 point, the game's per-number limit of 5000, outside
    // any session (the session check is the server's part).
    private const string Sql = "SELECT place_bet($1, $2, '9', $3, $4, 5000, ARRAY[$5]::BIGINT[], ARRAY[1]::BIGINT[], ARRAY['d'], ARRAY['t'], NULL, $3, NULL, 0, 0)";

    /// <summary>
    /// <paramref name="writers"/> connections side by side, as many as the benchmark's clients, each betting as its
    /// own share of the players (as the clients do) on the open draw, every call a slip of its own; the slips booked a second.
    /// </summary>
    public static async Task<double> RateAsync(string connectionString, int writers, long slot, TimeSpan length)
    {
        long[] users;
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT ur_id FROM users WHERE userid LIKE 'bench%' ORDER BY ur_id", connection);
            await using var reader = await read.ExecuteReaderAsync();
            var found = new List<long>();
            while (await reader.ReadAsync())
            {
                found.Add(reader.GetInt64(0));
            }

            users = [.. found];
        }

        var clock = Stopwatch.StartNew();
        var booked = await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => WriterAsync(connectionString, users, writers, w, slot, clock, length))));
        return booked.Sum() / clock.Elapsed.TotalSeconds;
    }

    private static async Task<long> WriterAsync(string connectionString, long[] users, int writers, int writer, long slot, Stopwatch clock, TimeSpan length)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var bet = new NpgsqlCommand(Sql, connection)
        {
            Parameters =
            {
                new NpgsqlParameter<long>(),
                new NpgsqlParameter<long> { TypedValue = slot },
                new NpgsqlParameter<string>(),
                new NpgsqlParameter<long>(),
                new NpgsqlParameter<long>(),
            },
        };
        await bet.PrepareAsync();
        long booked = 0;
        for (var i = 0; clock.Elapsed < length; i++)
        {
            ((NpgsqlParameter<long>)bet.Parameters[0]).TypedValue = users[(writer + ((long)i * writers)) % users.Length];
            ((NpgsqlParameter<string>)bet.Parameters[2]).TypedValue = $"s-c{writer}-{i}";
            ((NpgsqlParameter<long>)bet.Parameters[3]).TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            ((NpgsqlParameter<long>)bet.Parameters[4]).TypedValue = i % 10;
            booked += (string?)await bet.ExecuteScalarAsync() == "Success" ? 1 : 0;
        }

        return booked;
    }
}
