using Korvane.Server.Storage;

namespace Korvane.Server.Tests.Support;

/// <summary>The checks and reads of <see cref="Books"/> on a server's database, whichever engine holds it.</summary>
internal static class DatabaseBooks
{
    extension(Books)
    {
        public static void AssertConsistent(Database database)
        {
            using var connection = database.OpenConnection();
            Books.AssertConsistent(connection);
        }

        public static long Number(Database database, string sql)
        {
            using var connection = database.OpenConnection();
            return Books.Number(connection, sql);
        }

        public static string Text(Database database, string sql)
        {
            using var connection = database.OpenConnection();
            return Books.Text(connection, sql);
        }
    }
}
