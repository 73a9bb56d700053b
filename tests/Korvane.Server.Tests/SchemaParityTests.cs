using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Korvane.Server.Tests;

/// <summary>
/// The books are written twice, once in each engine's dialect (Storage/Migrations/Sqlite and .../Postgres); both
/// must end in the same tables, columns, keys and constraints, or a rule holds on one engine and not the other.
/// </summary>
public sealed partial class SchemaParityTests
{
    [Fact]
    public void Both_engines_migrate_to_the_same_tables_columns_keys_and_constraints()
    {
        using var dir = new TempDirectory();
        using var sqlite = SqliteDatabase.Open(SqliteDatabase.PathIn(dir.Path));
        using var postgres = PostgresDatabase.Open(PostgresCluster.Shared.CreateDatabase());
        using var sqliteConnection = (SqliteConnection)sqlite.OpenConnection();
        using var postgresConnection = (NpgsqlConnection)postgres.OpenConnection();
        var onSqlite = new SqliteSchema(sqliteConnection);
        var onPostgres = new PostgresSchema(postgresConnection);

        var sqliteFacts = onSqlite.Facts();
        Assert.All(KeptOnSqliteOnly, key => Assert.Contains(key, sqliteFacts));
        AssertSame("tables, columns, keys and constraints", Without(sqliteFacts, KeptOnSqliteOnly), onPostgres.Facts());

        // The dialects write a check differently (IN against = ANY, BETWEEN against two comparisons), so each engine
        // evaluates its own on the same values: those the checks name, their neighbours, and null.
        var checks = onSqlite.Checks().Concat(onPostgres.Checks()).ToList();
        var (bySqlite, byPostgres) = (new List<string>(), new List<string>());
        foreach (var key in checks.Select(check => check.Key).Distinct())
        {
            var same = checks.Where(check => check.Key == key).ToList();
            var probes = Rows(same[0].Columns.Select(column => ProbeValues(onSqlite.TypeOf(same[0].Table, column), same)).ToList());
            bySqlite.AddRange(Accepts(onSqlite, key, probes));
            byPostgres.AddRange(Accepts(onPostgres, key, probes));
        }

        AssertSame("checks' verdicts", bySqlite, byPostgres);
    }

    /// <summary>
    /// The keys PostgreSQL's bets no longer check (its migration 0014: the bet checks its draw and player under
    /// locks and writes its slip before its lines, and the keys' checks locked rows in every bet); SQLite keeps them,
    /// where a key costs a lookup and no lock and dropping one means rebuilding the table. The audit holds the rules on
    /// both.
    /// </summary>
    private static readonly string[] KeptOnSqliteOnly =
    [
        "foreign key bets (slip_id) references slips (slip_id)",
        "foreign key bets (slot_id) references draws (slot_id)",
        "foreign key bets (ur_id) references users (ur_id)",
        "foreign key slips (slot_id) references draws (slot_id)",
    ];

    /// <summary>For each probe row, whether the engine's checks of <paramref name="key"/> let a row with those values in.</summary>
    private static List<string> Accepts(BooksSchema schema, string key, IReadOnlyList<object[]> probes)
    {
        var checks = schema.Checks().Where(check => check.Key == key).ToList();
        return probes.Select(values => $"{key} with {string.Join(", ", values.Select(Show))}: {(checks.All(check => schema.Holds(check, values) != false) ? "accepted" : "refused")}").ToList();
    }

    private static List<object> ProbeValues(string type, IEnumerable<CheckConstraint> checks)
    {
        var values = new List<object> { DBNull.Value };
        switch (type)
        {
            case "integer":
                var numbers = checks.SelectMany(check => Integer().Matches(Text().Replace(check.Expression, "")).Select(match => long.Parse(match.Value, CultureInfo.InvariantCulture)));
                values.AddRange(numbers.Append(0).SelectMany(number => new[] { number - 1, number, number + 1 }).Distinct().Cast<object>());
                break;
            case "text":
                var texts = checks.SelectMany(check => Text().Matches(check.Expression).Select(match => match.Groups[1].Value.Replace("''", "'", StringComparison.Ordinal)));
                values.AddRange(texts.Append("").Append("x").Distinct().Cast<object>());
                break;
            default:
                values.Add(Array.Empty<byte>());
                values.Add(new byte[] { 1 });
                break;
        }

        return values;
    }

    /// <summary>Every combination of one value per column.</summary>
    private static List<object[]> Rows(IReadOnlyList<List<object>> perColumn) =>
        perColumn.Aggregate(
            new List<object[]> { Array.Empty<object>() },
            (rows, values) => rows.SelectMany(row => values.Select(value => row.Append(value).ToArray())).ToList());

    private static string Show(object value) => value switch
    {
        DBNull => "null",
        string text => $"'{text}'",
        byte[] bytes => "x'" + Convert.ToHexString(bytes) + "'",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>Equal lists (as multisets), or a failure naming what only one engine has.</summary>
    private static void AssertSame(string what, IReadOnlyList<string> sqlite, IReadOnlyList<string> postgres)
    {
        var onlySqlite = Without(sqlite, postgres);
        var onlyPostgres = Without(postgres, sqlite);
        Assert.True(
            onlySqlite.Count == 0 && onlyPostgres.Count == 0,
            $"The engines differ in their {what}.\nOnly on SQLite:\n  {string.Join("\n  ", onlySqlite)}\nOnly on PostgreSQL:\n  {string.Join("\n  ", onlyPostgres)}");
    }

    private static List<string> Without(IEnumerable<string> lines, IEnumerable<string> others)
    {
        var left = lines.ToList();
        foreach (var other in others)
        {
            left.Remove(other);
        }

        return left;
    }

    [GeneratedRegex(@"'((?:[^']|'')*)'")]
    private static partial Regex Text();

    [GeneratedRegex(@"\b\d+\b")]
    private static partial Regex Integer();
}
