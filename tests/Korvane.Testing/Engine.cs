namespace Korvane.Testing;

/// <summary>The database engines the books run on; tests of the money rules run on each.</summary>
public enum Engine
{
    Sqlite,
    Postgres,
}

public static class Engines
{
    /// <summary>Each engine, as a theory's data.</summary>
    public static IEnumerable<object[]> All => [[Engine.Sqlite], [Engine.Postgres]];

    /// <summary>The setting that puts a server on the engine: none for SQLite, a fresh database for PostgreSQL.</summary>
    public static string? DatabaseSetting(Engine engine) => engine == Engine.Postgres ? PostgresCluster.Shared.CreateDatabase() : null;
}
