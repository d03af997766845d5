using System.Diagnostics;

namespace Server.Tests;

/// <summary>
/// Counts the statements that requests to the servers send to one database while it lives (from
/// Npgsql's traces). Only statements (a connection's opening is traced too, and is none) and only those
/// sent while a request is handled: an instance's heartbeat, its housekeeping and whatever else a
/// server runs in the background of its own accord use the same database, and would land in the count
/// whenever their turn falls inside it.
/// </summary>
public sealed class DatabaseCalls : IDisposable
{
    private const string Requests = "Microsoft.AspNetCore";
    private readonly ActivityListener _listener;
    private int _count;

    public DatabaseCalls(string connectionString)
    {
        string database = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database!;
        _listener = new ActivityListener
        {
            // Listening to the requests' source makes each server trace its requests, the statements'
            // parents.
            ShouldListenTo = source => source.Name is "Npgsql" or Requests,
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStopped = activity =>
            {
                if (activity.Source.Name == "Npgsql"
                    && activity.GetTagItem("db.query.text") is string
                    && activity.GetTagItem("db.namespace") as string == database
                    && InRequest(activity))
                {
                    Interlocked.Increment(ref _count);
                }
            },
        };
        ActivitySource.AddActivityListener(_listener);
    }

    public int Count => Volatile.Read(ref _count);

    public void Dispose() => _listener.Dispose();

    private static bool InRequest(Activity activity)
    {
        for (Activity? parent = activity.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.Source.Name == Requests)
            {
                return true;
            }
        }

        return false;
    }
}
