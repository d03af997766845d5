using System.Diagnostics;
using Server.Storage;
using Services.Contracts;

namespace Server.Telemetry;

/// <summary>
/// Counts what the calls operators watch answered: score posts by outcome and code, receipts refused,
/// sign-ins, and the time of board reads. Sits after routing, so it knows the call by its endpoint's name.
/// </summary>
public static class CallOutcomes
{
    public static async Task RecordAsync(HttpContext context, RequestDelegate next)
    {
        string? name = context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName;
        Kind kind = name switch
        {
            "PostScore" => Kind.Post,
            "CreatePlayer" or "SignIn" or "RedeemLinkCode" => Kind.SignIn,
            "TopScores" or "AroundMe" or "MyEntry" => Kind.Query,
            _ => Kind.None,
        };
        if (kind == Kind.None)
        {
            await next(context);
            return;
        }

        long started = Stopwatch.GetTimestamp();
        // A span of its own under the request's (nothing is made when no trace exporter listens).
        using Activity? activity = ServiceMetrics.Traces.StartActivity(name!);
        string? code = null;
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            code = e.Code;
            if (kind == Kind.Post && e.Code.StartsWith("receipt_", StringComparison.Ordinal)
                && e.Extensions?.GetValueOrDefault("transactionIds") is IReadOnlyCollection<string> ids)
            {
                ServiceMetrics.Receipts.Add(ids.Count, new("outcome", "refused"), new("code", e.Code));
            }

            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            code = DatabaseFaults.IsUnavailable(e) ? ErrorCodes.Unavailable : ErrorCodes.Internal;
            throw;
        }
        finally
        {
            code ??= context.Response.StatusCode >= 400 ? Http.Problems.CodeFor(context.Response.StatusCode) : null;
            activity?.SetTag("xptavoro.code", code ?? "ok");
            if (code is not null)
            {
                activity?.SetStatus(ActivityStatusCode.Error, code);
            }

            Record(context, kind, name!, code, Stopwatch.GetElapsedTime(started));
        }
    }

    private static void Record(HttpContext context, Kind kind, string name, string? code, TimeSpan elapsed)
    {
        switch (kind)
        {
            case Kind.Post:
                // The board is the caller's text: only the game's own boards become series, anything else is "unknown".
                string board = context.Request.RouteValues.GetValueOrDefault("board") is string id
                    && context.RequestServices.GetRequiredService<GameDefinitions>().FindLeaderboard(id) is not null ? id : "unknown";
                ServiceMetrics.ScorePosts.Add(1, new("board", board), new("outcome", code is null ? "accepted" : "refused"), new("code", code ?? "ok"));
                break;
            case Kind.SignIn:
                string how = name switch { "CreatePlayer" => "new", "SignIn" => "resume", _ => "link" };
                ServiceMetrics.SignIns.Add(1, new("kind", how), new("outcome", code ?? "ok"));
                break;
            case Kind.Query:
                string query = name switch { "TopScores" => "top", "AroundMe" => "around-me", _ => "me" };
                ServiceMetrics.BoardQueryDuration.Record(elapsed.TotalSeconds, new("query", query), new("outcome", code ?? "ok"));
                break;
        }
    }

    private enum Kind
    {
        None,
        Post,
        SignIn,
        Query,
    }
}
