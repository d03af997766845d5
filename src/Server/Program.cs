/*
 * Runs an operator command when the arguments name one and the web server otherwise, turning the
 * expected failures into text on standard error and exit code 1.
 */
using Microsoft.Extensions.Options;
using Npgsql;
using Server;

try
{
    if (Server.Operators.OperatorCommand.IsCommand(args))
    {
        return await Server.Operators.OperatorCommand.RunAsync(args, Console.Out, Console.Error);
    }

    WebApplication app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (OptionsValidationException e)
{
    // Validation collects several failures in one run, so each gets a line of its own.
    foreach (string failure in e.Failures)
    {
        await Console.Error.WriteLineAsync($"server: bad setting: {failure}");
    }

    return 1;
}
catch (Exception e) when (e is InvalidOperationException or NpgsqlException or IOException or ArgumentException or FormatException)
{
    await Console.Error.WriteLineAsync($"server: {e.Message}");
    return 1;
}

/// <summary>The entry point, visible to the tests that host the server in-process.</summary>
public partial class Program;
