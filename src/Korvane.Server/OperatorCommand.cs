using System.CommandLine;
using Korvane.Server.Accounts;

namespace Korvane.Server;

/// <summary>
/// "operator add --name NAME": adds who may open the operator's page, or gives one a new password (ending its
/// sessions). The password is read from standard input only, so it stays out of the shell history and the process list.
/// </summary>
internal static class OperatorCommand
{
    /// <summary>Shorter passwords are refused: the page shows every player's activity.</summary>
    public const int MinPasswordLength = 12;

    public static Command Build(Option<string?> dataDir)
    {
        var name = new Option<string>("--name") { Description = "The operator's name on the page's sign-in form", Required = true };
        var add = new Command("add", "Add an operator of the operator's page, or set one's password; the password is read from standard input")
        {
            dataDir, name,
        };
        add.SetAction(result =>
        {
            var options = ServerCommandLine.LoadSettings();
            options.DataDir = result.GetValue(dataDir) ?? options.DataDir;
            var who = result.GetValue(name)!;
            if (who.Length is 0 or > OperatorStore.MaxNameLength || who.Any(char.IsControl) || who.Trim() != who)
            {
                Console.Error.WriteLine($"The name must have 1 to {OperatorStore.MaxNameLength} characters on one line, with no space at either end.");
                return 2;
            }

            var password = ServerCommandLine.ReadPassword();
            if (password.Length < MinPasswordLength || password.Length > Web.WebService.MaxSecretLength)
            {
                Console.Error.WriteLine($"The password must have {MinPasswordLength} to {Web.WebService.MaxSecretLength} characters.");
                return 2;
            }

            using var database = ServerCommandLine.OpenOrCreateBooks(options);
            if (database is null)
            {
                return 2;
            }

            var added = new OperatorStore(database, TimeProvider.System, options.OperatorSessionIdle).Set(who, password);
            Console.WriteLine(added
                ? $"Added operator \"{who}\" in {database.Location}"
                : $"Set a new password for operator \"{who}\" and ended its sessions, in {database.Location}");
            return 0;
        });
        return new Command("operator", "Manage who may open the operator's page") { add };
    }
}
