/*
 * Turns the PostgreSQL catalog into a sorted list of text facts about tables, columns, keys,
 * indexes and checks. The constructor reads the column types first, because Facts, TypeOf and
 * ProbeQuery look them up in the same dictionary. Facts then queries the catalog for each kind of
 * object and adds the keys of Checks. Types are reduced to a small vocabulary, which TypeName
 * turns back into SQL types when a check is probed with values.
 */
using System.Globalization;
using Npgsql;

namespace Korvane.Server.Tests.Support;

/// <summary>The books' schema as a PostgreSQL database holds it, read from its catalog (the connection's current schema).</summary>
internal sealed class PostgresSchema : BooksSchema
{
    // The names of a list of attribute numbers of a table, in the list's order.
    private const string Names = "SELECT a.attname::text FROM unnest({0}) WITH ORDINALITY AS k (n, i) JOIN pg_attribute a ON a.attrelid = {1} AND a.attnum = k.n ORDER BY k.i";

    /// <summary>
    /// Filled once in the constructor, so a column added to the schema later has no entry and makes
    /// Facts throw.
    /// </summary>
    private readonly Dictionary<(string Table, string Column), string> _types = [];

    public PostgresSchema(NpgsqlConnection connection)
        : base(connection)
    {
        foreach (var column in Rows("SELECT table_name::text, column_name::text, data_type::text FROM information_schema.columns WHERE table_schema = current_schema()"))
        {
            _types.Add(((string)column[0], (string)column[1]), Vocabulary((string)column[2]));
        }
    }

    public override IReadOnlyList<string> Facts()
    {
        var facts = Rows("SELECT c.relname::text FROM pg_class c WHERE c.relnamespace = current_schema()::regnamespace AND c.relkind = 'r'")
            .Select(row => "table " + row[0])
            .ToList();
        foreach (var column in Rows(
            "SELECT table_name::text, column_name::text, is_nullable = 'NO', column_default, is_identity = 'YES' FROM information_schema.columns WHERE table_schema = current_schema()"))
        {
            var (table, name) = ((string)column[0], (string)column[1]);
            facts.Add(Column(table, name, _types[(table, name)], (bool)column[2], Default(column[3] as string), (bool)column[4]));
        }

        // For a primary key confrelid matches no table; the LEFT JOIN keeps its row, with no
        // referenced name.
        foreach (var key in Rows(string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT c.contype::text, t.relname::text, ARRAY({string.Format(CultureInfo.InvariantCulture, Names, "c.conkey", "c.conrelid")}),
                f.relname::text, ARRAY({string.Format(CultureInfo.InvariantCulture, Names, "c.confkey", "c.confrelid")})
            FROM pg_constraint c JOIN pg_class t ON t.oid = c.conrelid LEFT JOIN pg_class f ON f.oid = c.confrelid
            WHERE t.relnamespace = current_schema()::regnamespace AND c.contype IN ('p', 'f')
            """)))
        {
            facts.Add((string)key[0] == "p"
                ? $"primary key {key[1]} {List((string[])key[2])}"
                : $"foreign key {key[1]} {List((string[])key[2])} references {key[3]} {List((string[])key[4])}");
        }

        // Primary key indexes are left out because the constraint query has reported them. A key
        // part that is an expression has number 0 in indkey, matches no attribute and is missing
        // from the columns.
        foreach (var index in Rows(string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT t.relname::text, i.relname::text, x.indisunique, ARRAY({string.Format(CultureInfo.InvariantCulture, Names, "x.indkey::int2[]", "x.indrelid")}),
                pg_get_expr(x.indpred, x.indrelid), EXISTS (SELECT 1 FROM pg_constraint c WHERE c.conindid = x.indexrelid)
            FROM pg_index x JOIN pg_class i ON i.oid = x.indexrelid JOIN pg_class t ON t.oid = x.indrelid
            WHERE t.relnamespace = current_schema()::regnamespace AND NOT x.indisprimary
            """)))
        {
            var (table, name, unique, columns, where, ofConstraint) = ((string)index[0], (string)index[1], (bool)index[2], List((string[])index[3]), Where(index[4] as string), (bool)index[5]);
            // A unique constraint's index gives only the unique fact, a plain index only the index
            // fact, and a unique index that no constraint refers to gives both.
            if (unique)
            {
                facts.Add($"unique {table} {columns}{where}");
            }

            if (!ofConstraint)
            {
                facts.Add($"index {name} on {table} {columns}{where}");
            }
        }

        facts.AddRange(Checks().Select(check => check.Key));
        // Ordinal order makes the list independent of the culture and of the order in which the
        // catalog returns rows.
        facts.Sort(StringComparer.Ordinal);
        return facts;
    }

    /// <summary>
    /// Columns are sorted by name, not left in constraint order, and the expression is the text
    /// PostgreSQL rebuilds from its stored form.
    /// </summary>
    public override IReadOnlyList<CheckConstraint> Checks() =>
        Rows(string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT t.relname::text, ARRAY({string.Format(CultureInfo.InvariantCulture, Names, "c.conkey", "c.conrelid")}), pg_get_expr(c.conbin, c.conrelid)
            FROM pg_constraint c JOIN pg_class t ON t.oid = c.conrelid
            WHERE t.relnamespace = current_schema()::regnamespace AND c.contype = 'c'
            """))
        .Select(row => new CheckConstraint((string)row[0], ((string[])row[1]).Order(StringComparer.Ordinal).ToList(), (string)row[2]))
        .ToList();

    public override string TypeOf(string table, string column) => _types[(table, column)];

    /// <summary>
    /// Evaluates the check on one made-up row without reading the table. For an integer column a
    /// and a text column b, probe 0 is cast to bigint AS a and probe 1 to text AS b, so the
    /// expression finds its columns by name.
    /// </summary>
    protected override string ProbeQuery(CheckConstraint check) =>
        $"SELECT ({check.Expression}) FROM (SELECT {string.Join(", ", check.Columns.Select((column, i) => $"CAST({Probe(i)} AS {TypeName(TypeOf(check.Table, column))}) AS {column}"))}) AS probe";

    private static string Vocabulary(string dataType) => dataType switch
    {
        "bigint" or "integer" or "smallint" => "integer",
        "text" => "text",
        "bytea" => "bytes",
        _ => "unmapped " + dataType,
    };

    /// <summary>
    /// Vocabulary merged the integer widths, so the widest is used here; unmapped types are probed
    /// as text.
    /// </summary>
    private static string TypeName(string vocabulary) => vocabulary switch
    {
        "integer" => "bigint",
        "bytes" => "bytea",
        _ => "text",
    };
}
