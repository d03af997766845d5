using Microsoft.Extensions.Options;
using Npgsql;
using Server.Leaderboards;

namespace Server;

/// <summary>
/// The first step of the start: reads and checks every setting and what is made of one (the database's
/// connection string, the definitions file, the reward keys) before the schema is looked at or a request
/// served, so a bad one stops the start and says which it is.
/// </summary>
public sealed class SettingsCheck : IHostedService
{
    private readonly IServiceProvider _services;

    public SettingsCheck(IServiceProvider services) => _services = services;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _ = _services.GetRequiredService<IOptions<ServerOptions>>().Value;
        _ = _services.GetRequiredService<NpgsqlDataSource>();
        _ = _services.GetRequiredService<GameDefinitions>();
        _ = _services.GetRequiredService<ReceiptVerifier>();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
