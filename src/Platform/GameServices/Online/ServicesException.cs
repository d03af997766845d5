using System.Text.Json;

namespace Platform.GameServices.Online;

/// <summary>
/// A call to the game services that did not succeed: either the server could not be reached (no
/// answer in time, no connection, or the server busy through every try), or it answered with a refusal
/// (its problem code and the text meant for people).
/// </summary>
public sealed class ServicesException : Exception
{
    public ServicesException()
    {
        Code = "unreachable";
    }

    public ServicesException(string message)
        : base(message)
    {
        Code = "unreachable";
    }

    public ServicesException(string message, Exception inner)
        : base(message, inner)
    {
        Code = "unreachable";
    }

    /// <summary>The server limits this machine's calls for now: not reached, to be asked again after <paramref name="retryAfter"/>.</summary>
    public ServicesException(string message, TimeSpan? retryAfter)
        : base(message)
    {
        Code = Services.Contracts.ErrorCodes.RateLimited;
        RetryAfter = retryAfter;
    }

    public ServicesException(int status, string code, string detail, JsonElement? body)
        : base(detail)
    {
        Status = status;
        Code = code;
        Body = body;
    }

    /// <summary>The HTTP status of the refusal, or 0 when the server was not reached.</summary>
    public int Status { get; }

    /// <summary>The server's stable code (<see cref="Services.Contracts.ErrorCodes"/>), or "unreachable".</summary>
    public string Code { get; }

    /// <summary>The refusal's whole problem document, for its extra members.</summary>
    public JsonElement? Body { get; }

    /// <summary>True when the call did not get through: no answer, the server busy, or its limit in force (see <see cref="IsRateLimited"/>).</summary>
    public bool IsUnreachable => Status == 0;

    /// <summary>The server answered that this machine asks too often (429); <see cref="RetryAfter"/> says when to ask again.</summary>
    public bool IsRateLimited => Status == 0 && Code == Services.Contracts.ErrorCodes.RateLimited;

    /// <summary>How long the server asked the client to wait, when it said.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>The transaction ids a receipt refusal names.</summary>
    public IReadOnlyList<string> TransactionIds()
    {
        if (Body is { ValueKind: JsonValueKind.Object } body
            && body.TryGetProperty("transactionIds", out JsonElement ids) && ids.ValueKind == JsonValueKind.Array)
        {
            return ids.EnumerateArray().Where(i => i.ValueKind == JsonValueKind.String).Select(i => i.GetString()!).ToArray();
        }

        return [];
    }
}
