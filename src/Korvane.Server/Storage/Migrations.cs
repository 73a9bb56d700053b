using System.Data.Common;
using System.Globalization;

namespace Korvane.Server.Storage;

/// <summary>
/// Brings a database's tables up to date with the numbered SQL files under Storage/Migrations/ENGINE/ (built
/// into the program): each file not yet in <c>schema_migrations</c> runs once, in order, in the transaction
/// that records it.
/// </summary>
internal static class Migrations
{
    public static void Apply(Database database, string engine, string? prelude)
    {
        var prefix = $"{typeof(Migrations).Namespace}.Migrations.{engine}.";
        var assembly = typeof(Migrations).Assembly;
        var scripts = assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".sql", StringComparison.Ordinal))
            .Select(name => (Version: int.Parse(name[prefix.Length..].Split('_')[0], CultureInfo.InvariantCulture), Resource: name))
            .OrderBy(script => script.Version)
            .ToList();

        database.Write((connection, transaction) =>
        {
            if (prelude is not null)
            {
                // Instances starting side by side take turns here.
                connection.Execute(prelude, transaction);
            }

            connection.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL)", transaction);
            var applied = AppliedVersions(connection, transaction);
            foreach (var (version, resource) in scripts.Where(script => !applied.Contains(script.Version)))
            {
                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var reader = new StreamReader(stream);
                connection.Execute(reader.ReadToEnd(), transaction);
                connection.Execute(
                    "INSERT INTO schema_migrations (version, name) VALUES (@v, @n)", transaction, ("@v", version), ("@n", resource[prefix.Length..]));
            }

            return 0;
        });
    }

    private static HashSet<int> AppliedVersions(DbConnection connection, DbTransaction transaction)
    {
        using var command = connection.Command("SELECT version FROM schema_migrations", transaction);
        using var reader = command.ExecuteReader();
        var versions = new HashSet<int>();
        while (reader.Read())
        {
            versions.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
        }

        return versions;
    }
}
