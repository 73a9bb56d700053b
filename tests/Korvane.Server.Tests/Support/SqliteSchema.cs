using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Korvane.Server.Tests.Support;

/// <summary>
/// The books' schema as an SQLite file holds it: the catalog's pragmas for columns, keys and indexes, and the
/// tables' own CREATE TABLE text for what no pragma tells (the checks, AUTOINCREMENT).
/// </summary>
internal sealed partial class SqliteSchema : BooksSchema
{
    private readonly Dictionary<string, string> _tables = [];
    private readonly Dictionary<(string Table, string Column), string> _types = [];

    public SqliteSchema(SqliteConnection connection)
        : base(connection)
    {
        // The name filter leaves out SQLite's own tables, such as the sqlite_sequence that
        // AUTOINCREMENT brings.
        foreach (var row in Rows("SELECT name, sql FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'"))
        {
            _tables.Add((string)row[0], (string)row[1]);
        }

        foreach (var table in _tables.Keys)
        {
            foreach (var column in Rows($"SELECT name, type FROM pragma_table_info('{table}')"))
            {
                _types.Add((table, (string)column[0]), Vocabulary((string)column[1]));
            }
        }
    }

    public override IReadOnlyList<string> Facts()
    {
        var facts = new List<string>();
        foreach (var (table, sql) in _tables)
        {
            facts.Add("table " + table);
            // A column definition starts with its name, so id INTEGER PRIMARY KEY AUTOINCREMENT
            // puts id in the set.
            var numbered = Definitions(sql).Where(part => Words(part).Contains("AUTOINCREMENT", StringComparer.OrdinalIgnoreCase)).Select(part => Words(part)[0]).ToHashSet();
            var primary = new List<(long Position, string Name)>();
            foreach (var column in Rows($"SELECT name, \"notnull\", dflt_value, pk FROM pragma_table_info('{table}')"))
            {
                var (name, position) = ((string)column[0], (long)column[3]);
                // pk is 0 outside the key and otherwise the 1-based place in it, which can differ
                // from the column order of the table.
                if (position > 0)
                {
                    primary.Add((position, name));
                }

                // A primary key column is never null, though SQLite reports an INTEGER PRIMARY KEY as nullable.
                facts.Add(Column(table, name, _types[(table, name)], (long)column[1] != 0 || position > 0, Default(column[2] as string), numbered.Contains(name)));
            }

            if (primary.Count > 0)
            {
                facts.Add($"primary key {table} {List(primary.OrderBy(key => key.Position).Select(key => key.Name))}");
            }

            foreach (var key in Rows($"SELECT id, \"table\", \"from\", \"to\" FROM pragma_foreign_key_list('{table}') ORDER BY id, seq").GroupBy(row => (long)row[0]))
            {
                facts.Add($"foreign key {table} {List(key.Select(row => (string)row[2]))} references {key.First()[1]} {List(key.Select(row => (string)row[3]))}");
            }

            foreach (var index in Rows($"SELECT name, \"unique\", origin FROM pragma_index_list('{table}')"))
            {
                var (name, unique, origin) = ((string)index[0], (long)index[1] != 0, (string)index[2]);
                // The pk positions above have already given this key.
                if (origin == "pk")
                {
                    continue;
                }

                var columns = List(Rows($"SELECT name FROM pragma_index_info('{name}') ORDER BY seqno").Select(row => (string)row[0]));
                var where = Where(origin == "c" ? PredicateOf(name) : null);
                // Origin u is a UNIQUE constraint and c a CREATE INDEX, so a CREATE UNIQUE INDEX
                // yields both a unique and an index fact.
                if (unique)
                {
                    facts.Add($"unique {table} {columns}{where}");
                }

                if (origin == "c")
                {
                    facts.Add($"index {name} on {table} {columns}{where}");
                }
            }
        }

        facts.AddRange(Checks().Select(check => check.Key));
        facts.Sort(StringComparer.Ordinal);
        return facts;
    }

    public override IReadOnlyList<CheckConstraint> Checks()
    {
        var checks = new List<CheckConstraint>();
        foreach (var (table, sql) in _tables)
        {
            var columns = _types.Keys.Where(key => key.Table == table).Select(key => key.Column).ToHashSet(StringComparer.OrdinalIgnoreCase);
            foreach (var part in Definitions(sql))
            {
                foreach (var expression in ChecksIn(part))
                {
                    // Keeps the words that name a column of this table: a IN (0, 1) AND b <> 'a'
                    // reads a and b, while IN, AND, 0 and 1 fall away.
                    var read = Words(expression).Where(columns.Contains).Distinct().Order(StringComparer.Ordinal).ToList();
                    checks.Add(new CheckConstraint(table, read, expression));
                }
            }
        }

        return checks;
    }

    public override string TypeOf(string table, string column) => _types[(table, column)];

    /// <summary>
    /// Names each probe value after its column in a one-row subquery, so the expression runs
    /// unchanged and no stored row is read.
    /// </summary>
    protected override string ProbeQuery(CheckConstraint check) =>
        $"SELECT ({check.Expression}) FROM (SELECT {string.Join(", ", check.Columns.Select((column, i) => $"{Probe(i)} AS {column}"))})";

    private static string Vocabulary(string declared) => declared.ToUpperInvariant() switch
    {
        "INTEGER" => "integer",
        "TEXT" => "text",
        "BLOB" => "bytes",
        _ => "unmapped " + declared,
    };

    /// <summary>
    /// Cuts the predicate from the index's own text: CREATE INDEX i ON t (a) WHERE a &gt; 0 gives a
    /// &gt; 0. When no WHERE is found the result is null, and a name that matches no index makes
    /// Single throw.
    /// </summary>
    private string? PredicateOf(string index)
    {
        var sql = Rows($"SELECT sql FROM sqlite_master WHERE type = 'index' AND name = '{index}'").Single()[0] as string ?? "";
        var where = sql.LastIndexOf(" WHERE ", StringComparison.OrdinalIgnoreCase);
        return where < 0 ? null : sql[(where + 7)..];
    }

    /// <summary>The column definitions and table constraints of a CREATE TABLE text: its top-level comma-separated parts.</summary>
    private static List<string> Definitions(string createTable)
    {
        // Runs from the first opening to the last closing parenthesis, so table options after it
        // are dropped.
        var body = createTable[(createTable.IndexOf('(', StringComparison.Ordinal) + 1)..createTable.LastIndexOf(')')];
        var parts = new List<string>();
        var part = new StringBuilder();
        var depth = 0;
        var quoted = false;
        foreach (var c in body)
        {
            // A doubled quote inside a literal flips the flag twice and leaves it as it was.
            quoted ^= c == '\'';
            if (!quoted)
            {
                depth += c switch { '(' => 1, ')' => -1, _ => 0 };
                // Only a comma outside all parentheses ends a part: a INTEGER, CHECK (a IN (1, 2))
                // gives two parts, since the comma between 1 and 2 has depth 2.
                if (c == ',' && depth == 0)
                {
                    parts.Add(part.ToString().Trim());
                    part.Clear();
                    continue;
                }
            }

            part.Append(c);
        }

        parts.Add(part.ToString().Trim());
        return parts;
    }

    /// <summary>The expression of each CHECK (...) in one definition.</summary>
    private static IEnumerable<string> ChecksIn(string definition)
    {
        var from = 0;
        while (true)
        {
            var check = CheckKeyword().Match(definition, from);
            if (!check.Success)
            {
                yield break;
            }

            // The match ends on the opening parenthesis, where the scan starts and takes depth to
            // 1. In CHECK (a IN (0, 1)) open is 6 and depth returns to 0 at 18, so the expression
            // is a IN (0, 1).
            var open = check.Index + check.Length - 1;
            var (depth, quoted, close) = (0, false, open);
            for (; close < definition.Length; close++)
            {
                quoted ^= definition[close] == '\'';
                depth += quoted ? 0 : definition[close] switch { '(' => 1, ')' => -1, _ => 0 };
                if (depth == 0)
                {
                    break;
                }
            }

            yield return definition[(open + 1)..close];
            // Going on from the closing parenthesis finds a further CHECK in the same definition.
            from = close;
        }
    }

    /// <summary>The identifiers and keywords of a text outside its string literals.</summary>
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        // The added space ends a word that reaches the end of the text.
        foreach (var c in text + " ")
        {
            quoted ^= c == '\'';
            if (!quoted && (char.IsLetterOrDigit(c) || c == '_'))
            {
                word.Append(c);
                continue;
            }

            if (word.Length > 0)
            {
                words.Add(word.ToString());
                word.Clear();
            }
        }

        return words;
    }

    [GeneratedRegex(@"\bCHECK\s*\(", RegexOptions.IgnoreCase)]
    private static partial Regex CheckKeyword();
}
