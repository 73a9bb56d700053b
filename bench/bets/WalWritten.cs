using System.Globalization;
using Npgsql;

/// <summary>
/// What the PostgreSQL cluster wrote to its WAL so far (<c>pg_stat_wal</c>, the whole cluster): read around the
/// measured window, while nothing but the bets writes, the difference over the bets is what one bet writes.
/// </summary>
internal sealed record WalWritten(long Records, long Bytes, long FullPages)
{
    public static WalWritten Of(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT wal_records, wal_bytes::BIGINT, wal_fpi FROM pg_stat_wal", connection);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new WalWritten(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    public static WalWritten? operator -(WalWritten? after, WalWritten? before) =>
        after is null || before is null ? null : new WalWritten(after.Records - before.Records, after.Bytes - before.Bytes, after.FullPages - before.FullPages);

    public string PerBet(long bets) =>
        string.Create(CultureInfo.InvariantCulture, $"{(double)Records / bets:F1}, {(double)Bytes / bets:F0}, {(double)FullPages / bets:F2}");
}
