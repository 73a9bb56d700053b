using Korvane.Server.Game;
using Npgsql;

namespace Korvane.Server.Storage;

/// <summary>
/// The draw lease as a PostgreSQL session-level advisory lock on a connection of its own. The server drops the
/// lock when that session ends, however the holder died (a kill closes its socket at once; a lost machine is
/// found by TCP keep-alives), and the next instance to ask takes it.
/// </summary>
internal sealed class AdvisoryLease : IDrawLease
{
    private readonly string _connectionString;
    private NpgsqlConnection? _session;

    public AdvisoryLease(string connectionString) => _connectionString = connectionString;

    public bool TryAcquire()
    {
        try
        {
            _session ??= Connect();
            using var command = new NpgsqlCommand($"SELECT pg_try_advisory_lock({PostgresDatabase.LockKey})", _session);
            return command.ExecuteScalar() is true;
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            Drop();
            return false;
        }
    }

    public bool IsHeld()
    {
        if (_session is null)
        {
            return false;
        }

        try
        {
            // The lock lasts as long as the session; a round trip proves the session is still there.
            using var command = new NpgsqlCommand("SELECT 1", _session);
            command.ExecuteScalar();
            return true;
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            Drop();
            return false;
        }
    }

    public void Dispose() => Drop();

    private NpgsqlConnection Connect()
    {
        var session = new NpgsqlConnection(_connectionString);
        session.Open();
        return session;
    }

    private void Drop()
    {
        _session?.Dispose();
        _session = null;
    }
}
