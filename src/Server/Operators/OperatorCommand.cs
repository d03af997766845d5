/*
 * Runs operator account administration from the command line and turns the outcome into an exit
 * code: 2 for arguments it does not understand, 0 once the action is carried out. RunAsync checks
 * the arguments before anything is built, then builds the web application only for its
 * configuration and services and never starts it listening. The order after that matters: settings
 * are read, the schema is migrated, and only then is OperatorAccounts asked to act. Exceptions
 * from any of these steps are not caught here and reach the caller.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Server.Http;
using Server.Storage;

namespace Server.Operators;

/// <summary>
/// "operator add NAME | reset NAME | disable NAME | list" on the server's command line, with the usual
/// configuration (appsettings.json, environment, --database): how the first operator, and every other, is
/// made. Brings the schema up to date first, like a start does. The set-up code goes to standard output
/// only, for the person at the terminal; it is never logged.
/// </summary>
public static class OperatorCommand
{
    public const string Verb = "operator";

    public const string Usage = """
        usage: Server operator add NAME       make an operator; prints a one-time set-up code
               Server operator reset NAME     forget NAME's password and one-time codes, end their sessions, print a new set-up code
               Server operator disable NAME   stop NAME signing in and end their console sessions
               Server operator list           every operator and their state
        The usual settings apply (appsettings.json, Server__Database, --database "CONNECTION STRING").
        """;

    /// <summary>
    /// Looks at the first argument alone and compares it case-sensitively, so "Operator" or an
    /// empty argument list is not a command.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == Verb;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string? action = args.Length > 1 ? args[1] : null;
        bool named = action is "add" or "reset" or "disable";
        // A third argument starting with a dash counts as a missing name: "operator add --database
        // X" prints the usage instead of making an operator called "--database". "list" needs no
        // name, and a missing action is null and ends here too.
        if (!(named && args.Length > 2 && !args[2].StartsWith('-')) && action != "list")
        {
            await errors.WriteLineAsync(Usage);
            return 2;
        }

        string name = named ? args[2] : string.Empty;
        // The command's own lines go to standard output; the server's log (warnings and worse only) to standard error.
        string[] quiet = ["--Logging:LogLevel:Default=Warning", "--Logging:Console:LogToStandardErrorThreshold=Trace", "--Logging:Console:FormatterName=simple"];
        // What follows the action and its name is passed on as settings: from index 3 in "operator
        // add ann --database X", from index 2 in "operator list --database X". The check above
        // guarantees enough arguments for either slice.
        WebApplication app = ServerApp.Build([.. quiet, .. args[(named ? 3 : 2)..]]);
        await using (app)
        {
            IServiceProvider services = app.Services;
            // Reading Value creates the options now, so settings that fail to bind or validate
            // throw before the database is touched.
            _ = services.GetRequiredService<IOptions<ServerOptions>>().Value;
            // Hosted services start with the application, which is not started here, so the
            // migrator is run by hand and awaited before the accounts are used. Single throws
            // unless exactly one Migrator is registered.
            await services.GetServices<IHostedService>().OfType<Migrator>().Single().StartAsync(CancellationToken.None);
            OperatorAccounts accounts = services.GetRequiredService<OperatorAccounts>();
            switch (action)
            {
                case "add":
                    (OperatorAccount added, string code, DateTimeOffset expires) = await accounts.AddAsync(name, CancellationToken.None);
                    await PrintSetupAsync(output, app, $"Operator \"{added.Name}\" made (id {added.Id}).", code, expires);
                    break;
                case "reset":
                    (OperatorAccount reset, string newCode, DateTimeOffset newExpires) = await accounts.ResetAsync(name, CancellationToken.None);
                    await PrintSetupAsync(output, app, $"Operator \"{reset.Name}\" reset: password and one-time codes forgotten, console sessions ended.", newCode, newExpires);
                    break;
                case "disable":
                    OperatorAccount disabled = await accounts.DisableAsync(name, CancellationToken.None);
                    await output.WriteLineAsync($"Operator \"{disabled.Name}\" disabled: they cannot sign in, and their console sessions have ended. \"operator reset {disabled.Name}\" lets them set up again.");
                    break;
                // Only "list" arrives here, since the argument check has turned away every other
                // action.
                default:
                    IReadOnlyList<(OperatorAccount Account, string State)> all = await accounts.ListAsync(CancellationToken.None);
                    if (all.Count == 0)
                    {
                        await output.WriteLineAsync("No operators yet: \"operator add NAME\" makes the first.");
                    }

                    foreach ((OperatorAccount account, string state) in all)
                    {
                        // The name column is 32 wide, equal to OperatorNames.MaxLength; a longer
                        // value would push the state to the right, not be cut.
                        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{account.Id,6}  {account.Name,-32}  {state}"));
                    }

                    break;
            }
        }

        return 0;
    }

    private static async Task PrintSetupAsync(TextWriter output, WebApplication app, string done, string code, DateTimeOffset expires)
    {
        await output.WriteLineAsync(done);
        // The format drops the seconds, so an expiry of 14:05:59 is printed as 14:05, never later
        // than the real one.
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"One-time set-up code, good until {expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC:"));
        await output.WriteLineAsync();
        await output.WriteLineAsync("    " + code);
        await output.WriteLineAsync();
        await output.WriteLineAsync($"Open {SetupAddress(app)}, enter the name and this code, choose a password and enrol the one-time codes in an authenticator app.");
    }

    private static string SetupAddress(WebApplication app)
    {
        string configured = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Operators.PublicUrl;
        IReadOnlyList<string> listening = ListenAddresses.Configured(app.Configuration);
        string root = configured.Length > 0 ? configured : listening.Count > 0 ? listening[0] : ListenAddresses.Default;
        root = root.Replace("://*", "://localhost", StringComparison.Ordinal).Replace("://+", "://localhost", StringComparison.Ordinal)
            .Replace("://0.0.0.0", "://localhost", StringComparison.Ordinal);
        return root.TrimEnd('/') + ConsolePaths.Setup;
    }
}
