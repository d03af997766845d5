using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>
/// The protocol's calls over HTTP. Every call runs through one resilience pipeline: a timeout on the
/// whole call, retries with exponential back-off and jitter for what may pass (no connection, no answer
/// in time, the server busy, honouring its Retry-After), and a timeout on each try. A rate limit (429) is
/// not waited out inside the call: it comes back at once with the server's Retry-After, so the caller
/// tells the player and asks again when the server said.
/// What still fails is a <see cref="ServicesException"/>: unreachable, or the server's refusal. Only the
/// server's own problem-details document (with its "code") is a refusal: any other answer (a proxy's or
/// a captive portal's page, a body that is not the protocol's) did not come from the game server, and
/// counts as the server out of reach, so what it carried is kept and sent again.
/// </summary>
public sealed class ServicesClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly ResiliencePipeline<HttpResponseMessage> _pipeline;

    public ServicesClient(OnlineOptions options, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _base = options.Server;
        // The pipeline times the calls; the client's own timeout would only cut a retry short.
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = options.AttemptTimeout })
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("xp-tavoro", "1.0"));
        _pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddTimeout(options.CallTimeout)
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                MaxRetryAttempts = Math.Max(0, options.Retries),
                BackoffType = DelayBackoffType.Exponential,
                Delay = options.RetryDelay,
                UseJitter = true,
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(r => (int)r.StatusCode >= 500 || r.StatusCode is HttpStatusCode.RequestTimeout),
                DelayGenerator = args => new ValueTask<TimeSpan?>(RetryAfter(args.Outcome.Result, options.CallTimeout)),
                OnRetry = args =>
                {
                    args.Outcome.Result?.Dispose();
                    return default;
                },
            })
            .AddTimeout(options.AttemptTimeout)
            .Build();
    }

    public Task<T> GetAsync<T>(string route, string? token, CancellationToken ct) => SendAsync<T>(HttpMethod.Get, route, null, token, ct);

    /// <summary>
    /// Posts are retried like gets, so the server can receive the same body more than once when an
    /// earlier answer was lost.
    /// </summary>
    public Task<T> PostAsync<T>(string route, object? body, string? token, CancellationToken ct) => SendAsync<T>(HttpMethod.Post, route, body, token, ct);

    /// <summary>Sends a call and reads its answer as <typeparamref name="T"/>.</summary>
    public async Task<T> SendAsync<T>(HttpMethod method, string route, object? body, string? token, CancellationToken ct)
    {
        using HttpResponseMessage response = await ExchangeAsync(method, route, body, token, ct);
        try
        {
            return await response.Content.ReadFromJsonAsync(ProtocolJson.TypeInfo<T>(), ct)
                ?? throw NotTheServers(response);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw NotTheServers(response);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new ServicesException("the answer was cut off: " + e.Message, e);
        }
    }

    /// <summary>Sends a call whose answer has no body (sign-out).</summary>
    public async Task SendAsync(HttpMethod method, string route, string? token, CancellationToken ct)
    {
        using HttpResponseMessage _ = await ExchangeAsync(method, route, null, token, ct);
    }

    private async Task<HttpResponseMessage> ExchangeAsync(HttpMethod method, string route, object? body, string? token, CancellationToken ct)
    {
        var address = new Uri(_base, route.TrimStart('/'));
        HttpResponseMessage response;
        try
        {
            response = await _pipeline.ExecuteAsync(
                async token2 =>
                {
                    using var request = new HttpRequestMessage(method, address);
                    if (token is not null)
                    {
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    }

                    if (body is not null)
                    {
                        request.Content = JsonContent.Create(body, ProtocolJson.TypeInfo(body.GetType()));
                    }

                    return await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, token2);
                },
                ct);
        }
        catch (TimeoutRejectedException e)
        {
            throw new ServicesException("no answer in time", e);
        }
        catch (HttpRequestException e)
        {
            throw new ServicesException(e.Message, e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new ServicesException("the call was cut off", e);
        }

        if (response.IsSuccessStatusCode)
        {
            return response;
        }

        using (response)
        {
            int status = (int)response.StatusCode;
            if (status == 429)
            {
                TimeSpan? after = RetryAfter(response, TimeSpan.FromHours(1));
                throw new ServicesException(
                    after is { } wait
                        ? string.Create(CultureInfo.InvariantCulture, $"the server limits calls from here (429); it asks to wait {Math.Ceiling(wait.TotalSeconds):0} s")
                        : "the server limits calls from here (429)",
                    after);
            }

            if (status >= 500 || status is 408)
            {
                // Busy through every try: as good as out of reach, for now.
                throw new ServicesException(string.Create(CultureInfo.InvariantCulture, $"the server stayed busy ({status})"));
            }

            throw await RefusalAsync(response, ct) ?? NotTheServers(response);
        }
    }

    /// <summary>The server's refusal, or null when the answer is not the server's problem-details document.</summary>
    private static async Task<ServicesException?> RefusalAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.Content.Headers.ContentType?.MediaType is not "application/problem+json")
        {
            return null;
        }

        int status = (int)response.StatusCode;
        try
        {
            using JsonDocument doc = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), default, ct);
            JsonElement root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("code", out JsonElement c) || c.ValueKind != JsonValueKind.String || c.GetString() is not { Length: > 0 } code)
            {
                return null;
            }

            string detail = root.TryGetProperty("detail", out JsonElement d) && d.ValueKind == JsonValueKind.String && d.GetString() is { Length: > 0 } text
                ? text
                : string.Create(CultureInfo.InvariantCulture, $"The server refused the call ({status}).");
            return new ServicesException(status, code, detail, root);
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>An answer that did not come from the game server: as good as no answer at all.</summary>
    private static ServicesException NotTheServers(HttpResponseMessage response)
    {
        string type = response.Content.Headers.ContentType?.MediaType ?? "no type";
        return new ServicesException(string.Create(CultureInfo.InvariantCulture, $"the answer was not the game server's ({(int)response.StatusCode}, {type})"));
    }

    /// <summary>
    /// Takes the server's wait as seconds or as a date; a missing, zero or past one gives null.
    /// </summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage? response, TimeSpan longest)
    {
        if (response?.Headers.RetryAfter is { } after)
        {
            TimeSpan wait = after.Delta ?? (after.Date is { } date ? date - DateTimeOffset.UtcNow : TimeSpan.Zero);
            if (wait > TimeSpan.Zero)
            {
                // Capped at the call's limit: with 10 s, a wait of 3 s is kept and one of 60 s
                // becomes 10 s, which the call's timeout then cuts off.
                return wait < longest ? wait : longest;
            }
        }

        // The strategy's own exponential delay.
        return null;
    }

    public void Dispose() => _http.Dispose();
}
