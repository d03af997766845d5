namespace Server;

/// <summary>A refusal the client is told about: an HTTP status, a stable code and a text for people.</summary>
public sealed class ApiException : Exception
{
    public ApiException(int status, string code, string detail, IReadOnlyDictionary<string, object?>? extensions = null, string? retryAfter = null)
        : base(detail)
    {
        Status = status;
        Code = code;
        Extensions = extensions;
        RetryAfter = retryAfter;
    }

    /// <summary>Seconds the client should wait before it asks again (the Retry-After header), if any.</summary>
    public string? RetryAfter { get; }

    public int Status { get; }

    public string Code { get; }

    public IReadOnlyDictionary<string, object?>? Extensions { get; }
}
