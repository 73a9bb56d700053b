using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvane.Server.Tests.Support;

/// <summary>A check constraint of the books: the table, the columns its expression reads, and the expression in the engine's own words.</summary>
internal sealed record CheckConstraint(string Table, IReadOnlyList<string> Columns, string Expression)
{
    public string Key => $"check {Table} ({string.Join(", ", Columns)})";
}

/// <summary>
/// The schema of the books as one engine read it, in words both engines share: each table, column (type as
/// "integer", "text" or "bytes", nullability, default, numbered), primary and foreign key, unique set and index as
/// one line, and the check constraints as expressions the engine itself can evaluate on probe values, since the two
/// dialects write the same check differently.
/// </summary>
internal abstract partial class BooksSchema
{
    private readonly DbConnection _connection;

    protected BooksSchema(DbConnection connection) => _connection = connection;

    /// <summary>The tables, columns, keys, unique sets and indexes, one line each, sorted; a line may repeat.</summary>
    public abstract IReadOnlyList<string> Facts();

    public abstract IReadOnlyList<CheckConstraint> Checks();

    /// <summary>The shared type word of a column.</summary>
    public abstract string TypeOf(string table, string column);

    /// <summary>What the check makes of a row with these values of its columns: true, false, or null (which passes).</summary>
    public bool? Holds(CheckConstraint check, IReadOnlyList<object> values)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = ProbeQuery(check);
        for (var i = 0; i < values.Count; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = Probe(i);
            parameter.Value = values[i];
            command.Parameters.Add(parameter);
        }

        return command.ExecuteScalar() switch
        {
            null or DBNull => null,
            bool value => value,
            var number => Convert.ToInt64(number, CultureInfo.InvariantCulture) != 0,
        };
    }

    /// <summary>The query of the check's expression over one row whose columns are the parameters <see cref="Probe"/> names.</summary>
    protected abstract string ProbeQuery(CheckConstraint check);

    /// <summary>The parameter of the check's column at <paramref name="index"/>.</summary>
    protected static string Probe(int index) => "@v" + index.ToString(CultureInfo.InvariantCulture);

    protected List<object[]> Rows(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }

    protected static string Column(string table, string name, string type, bool notNull, string? defaultValue, bool numbered) =>
        $"column {table}.{name} {type}{(notNull ? " not null" : "")}{(defaultValue is null ? "" : " default " + defaultValue)}{(numbered ? " numbered" : "")}";

    protected static string List(IEnumerable<string> columns) => "(" + string.Join(", ", columns) + ")";

    /// <summary>An index's condition in one form: lower case, without parentheses or repeated spaces.</summary>
    protected static string Where(string? predicate) =>
        string.IsNullOrWhiteSpace(predicate) ? "" : " where " + Spaces().Replace(predicate.Replace("(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal), " ").Trim().ToLowerInvariant();

    /// <summary>A default without the type cast PostgreSQL adds ('0'::text is '0').</summary>
    protected static string? Default(string? value) => value is null ? null : Cast().Replace(value, "");

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"::[a-z ]+$")]
    private static partial Regex Cast();
}
