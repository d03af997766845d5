/*
 * Turns exceptions into problem-details answers. TryHandleAsync picks the status, detail and
 * headers by the exception's type, then hands the problem to the problem-details service to write.
 * Customize adds a code and a trace id to a problem that lacks them, and CodeFor derives that code
 * from the status alone.
 */
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Mvc;
using Npgsql;
using Services.Contracts;

namespace Server.Http;

/// <summary>
/// Every failure answers as problem-details JSON with a stable "code": refusals of ours, bodies that do
/// not parse or are too large, the database out of reach, and anything unexpected (logged, never shown).
/// </summary>
public sealed partial class Problems : IExceptionHandler
{
    /// <summary>What a 503 asks the client to wait before it tries again.</summary>
    public const string RetryAfterSeconds = "5";

    private readonly IProblemDetailsService _problems;
    private readonly ILogger<Problems> _log;
    private readonly Storage.DataSources _sources;

    public Problems(IProblemDetailsService problems, ILogger<Problems> log, Storage.DataSources sources)
    {
        _problems = problems;
        _log = log;
        _sources = sources;
    }

    /// <summary>The code of an answer that has none of its own, by its status.</summary>
    public static string CodeFor(int status) => status switch
    {
        StatusCodes.Status400BadRequest => ErrorCodes.MalformedRequest,
        StatusCodes.Status401Unauthorized => ErrorCodes.Unauthorized,
        StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => ErrorCodes.NotFound,
        StatusCodes.Status413PayloadTooLarge => ErrorCodes.BodyTooLarge,
        StatusCodes.Status415UnsupportedMediaType => ErrorCodes.MalformedRequest,
        StatusCodes.Status429TooManyRequests => ErrorCodes.RateLimited,
        StatusCodes.Status503ServiceUnavailable => ErrorCodes.Unavailable,
        _ => status >= 500 ? ErrorCodes.Internal : ErrorCodes.MalformedRequest,
    };

    public static void Customize(ProblemDetailsContext context)
    {
        int status = context.ProblemDetails.Status ?? context.HttpContext.Response.StatusCode;
        // TryAdd keeps a code already present, such as the one copied from an ApiException;
        // otherwise the status decides. A 422 without a code falls to the last arm of CodeFor and
        // becomes MalformedRequest, a 502 becomes Internal.
        context.ProblemDetails.Extensions.TryAdd("code", CodeFor(status));
        context.ProblemDetails.Extensions.TryAdd("traceId", context.HttpContext.TraceIdentifier);
    }

    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        var problem = new ProblemDetails();
        // The first matching arm wins, so a cancellation that IsUnavailable also accepts is
        // answered 503, even when the client has gone.
        switch (exception)
        {
            case ApiException api:
                problem.Status = api.Status;
                problem.Detail = api.Message;
                problem.Extensions["code"] = api.Code;
                if (api.RetryAfter is not null)
                {
                    httpContext.Response.Headers.RetryAfter = api.RetryAfter;
                }

                // Extras are written after the code and by indexer, so an extra keyed "code"
                // replaces it. Null extensions add nothing.
                foreach (KeyValuePair<string, object?> extra in api.Extensions ?? new Dictionary<string, object?>())
                {
                    problem.Extensions[extra.Key] = extra.Value;
                }

                break;
            case BadHttpRequestException bad:
                problem.Status = bad.StatusCode;
                // The client gets one of two fixed sentences; the exception's own message is not
                // copied into the answer.
                problem.Detail = bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request body is too large." : "The request could not be read.";
                break;
            case Exception db when Storage.DatabaseFaults.IsUnavailable(db):
                // The database is out of reach, overloaded, between primaries or did not answer in time (every wait on it is bounded).
                LogDatabase(exception);
                _sources.ForgetRoles();
                problem.Status = StatusCodes.Status503ServiceUnavailable;
                problem.Detail = "The service is busy; try again shortly.";
                httpContext.Response.Headers.RetryAfter = RetryAfterSeconds;
                break;
            // With the client gone, true ends the handling with nothing written or logged. A
            // cancellation while the request is still live fails this guard and, unless an arm
            // above took it, is logged and answered 500.
            case OperationCanceledException when httpContext.RequestAborted.IsCancellationRequested:
                return true;
            default:
                LogUnexpected(exception);
                problem.Status = StatusCodes.Status500InternalServerError;
                problem.Detail = "Something went wrong on the server.";
                break;
        }

        // Each arm that reaches this line has set Status; a new arm must too, or Value throws.
        httpContext.Response.StatusCode = problem.Status.Value;
        // False means no registered writer could write the problem, which leaves the exception
        // unhandled here.
        return await _problems.TryWriteAsync(new ProblemDetailsContext { HttpContext = httpContext, ProblemDetails = problem, Exception = exception });
    }

    /// <summary>
    /// The logger takes the Exception parameter as the entry's exception, so the message needs no
    /// placeholder for it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "database unavailable")]
    private partial void LogDatabase(Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "request failed")]
    private partial void LogUnexpected(Exception exception);
}
