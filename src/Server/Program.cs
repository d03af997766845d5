using Npgsql;
using Server;

try
{
    WebApplication app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or NpgsqlException or IOException or ArgumentException)
{
    await Console.Error.WriteLineAsync($"server: {e.Message}");
    return 1;
}

/// <summary>The entry point, visible to the tests that host the server in-process.</summary>
public partial class Program;
