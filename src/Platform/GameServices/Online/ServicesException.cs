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

    public bool IsUnreachable => Status == 0;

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
