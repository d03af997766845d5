/*
 * Checks how ServicesClient turns HTTP answers into a ServicesException. Each test gives the
 * client an Answering handler that returns one prepared response, so no network is used, and then
 * posts a request and inspects the exception. The cases differ in whether the answer is recognised
 * as the server's own, which decides between unreachable and refused, and in whether the server
 * limits the rate of calls.
 */
using System.Net;
using System.Text;
using Platform.GameServices.Online;
using Services.Contracts;

namespace Platform.Tests.GameServices.Online;

/// <summary>What the client makes of an answer: only the server's problem document is a refusal.</summary>
public sealed class ServicesClientTests
{
    /// <summary>
    /// The address is never contacted, as the handler answers in place of the network. The short
    /// timeouts keep a hanging test brief.
    /// </summary>
    private static readonly OnlineOptions Options = new()
    {
        Server = new Uri("http://127.0.0.1:5080/"),
        Retries = 1,
        AttemptTimeout = TimeSpan.FromSeconds(2),
        CallTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Each row is a status, a content type and a body. A status of 200 does not make an answer
    /// valid, and neither does JSON: an object without the expected members and a bare null both
    /// count as foreign.
    /// </summary>
    public static TheoryData<int, string, string> NotTheServersAnswers => new()
    {
        // A proxy or portal that answers 200 with a page of its own, or JSON that is not the protocol's.
        { 200, "text/html", "<html><body>Sign in to the Wi-Fi</body></html>" },
        { 200, "application/json", "{\"status\":\"ok\"}" },
        { 200, "application/json", "null" },
        // A 403 or 404 page of a proxy or of a load balancer during a deploy.
        { 403, "text/html", "<html>Forbidden</html>" },
        { 404, "text/html", "<html>Not Found</html>" },
        // JSON, but not a problem document with the server's code.
        { 404, "application/json", "{\"error\":\"no route\"}" },
        { 403, "application/problem+json", "{\"title\":\"Forbidden\"}" },
    };

    [Theory]
    [MemberData(nameof(NotTheServersAnswers))]
    public async Task An_answer_that_is_not_the_servers_counts_as_the_server_out_of_reach(int status, string type, string body)
    {
        using var client = new ServicesClient(Options, new Answering(status, type, body));

        // Expects an exception even for the rows with status 200, since their bodies cannot be
        // taken as a PostScoreAnswer.
        ServicesException e = await Assert.ThrowsAsync<ServicesException>(
            () => client.PostAsync<PostScoreAnswer>(Routes.Scores("board"), new PostScoreRequest(80, []), "token", CancellationToken.None));

        Assert.True(e.IsUnreachable, e.Message);
        Assert.Contains("not the game server's", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_servers_own_problem_document_is_a_refusal_with_its_code()
    {
        // What sets this apart from the foreign 403 with the same content type is the "code"
        // member. With it, the client passes on status, code and detail, and the detail becomes
        // the exception's message.
        const string problem = "{\"status\":400,\"detail\":\"A score is never below zero.\",\"code\":\"invalid_score\"}";
        using var client = new ServicesClient(Options, new Answering(400, "application/problem+json", problem));

        ServicesException e = await Assert.ThrowsAsync<ServicesException>(
            () => client.PostAsync<PostScoreAnswer>(Routes.Scores("board"), new PostScoreRequest(-1, []), "token", CancellationToken.None));

        Assert.False(e.IsUnreachable);
        Assert.Equal(400, e.Status);
        Assert.Equal(ErrorCodes.InvalidScore, e.Code);
        Assert.Equal("A score is never below zero.", e.Message);
    }

    [Fact]
    public async Task A_rate_limit_comes_back_at_once_with_the_servers_retry_after()
    {
        const string problem = "{\"status\":429,\"detail\":\"Too many requests; wait a moment.\",\"code\":\"rate_limited\"}";
        var handler = new Answering(429, "application/problem+json", problem, retryAfterSeconds: 30);
        // Allows two retries, unlike the shared options, so that the single call counted below
        // proves that a rate limit is not retried.
        using var client = new ServicesClient(new OnlineOptions { Server = Options.Server, Retries = 2, AttemptTimeout = Options.AttemptTimeout, CallTimeout = Options.CallTimeout }, handler);

        ServicesException e = await Assert.ThrowsAsync<ServicesException>(
            () => client.PostAsync<SessionAnswer>(Routes.Sessions, new ResumeRequest("credential"), null, CancellationToken.None));

        Assert.Equal(1, handler.Calls);
        // Unlike the 400 above, a 429 counts as unreachable although it has a problem document
        // with a code, so callers must test IsRateLimited to tell it from a lost connection.
        Assert.True(e.IsUnreachable);
        Assert.True(e.IsRateLimited);
        // The server's 30 s is handed to the caller and not waited out here; it is far longer than
        // the 2 s allowed for the whole call.
        Assert.Equal(TimeSpan.FromSeconds(30), e.RetryAfter);
        Assert.Contains("limits calls", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the same answer to every request and counts the requests, which is how a test sees
    /// whether the client retried.
    /// </summary>
    private sealed class Answering(int status, string type, string body, int? retryAfterSeconds = null) : HttpMessageHandler
    {
        public int Calls { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Calls++;
            // Built anew for each request, because a response and its content may be disposed
            // after use and could not serve a retry.
            var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, type) };
            // Without a value the header is left out altogether, which differs from sending zero
            // seconds.
            if (retryAfterSeconds is { } seconds)
            {
                response.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(seconds));
            }

            return Task.FromResult(response);
        }
    }
}
