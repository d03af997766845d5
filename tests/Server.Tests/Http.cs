/*
 * Turns an HTTP exchange with the server into one awaited line of a test. The posting helpers hand
 * back the response task unawaited; Ok and Problem, as extensions on such a task, await it, read
 * the body and assert on it before parsing, so a wrong answer fails the test at the call.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Services.Contracts;

namespace Server.Tests;

/// <summary>Reading the server's answers: the expected body, or a problem with its stable code.</summary>
public static class Http
{
    /// <summary>
    /// Accepts any 2xx status. The body is read before the assertion so that a failure shows the
    /// server's own words.
    /// </summary>
    public static async Task<T> Ok<T>(this Task<HttpResponseMessage> sending)
    {
        HttpResponseMessage answer = await sending;
        string body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode}: {body}");
        return JsonSerializer.Deserialize<T>(body, ProtocolJson.Options)!;
    }

    /// <summary>Checks the status and the problem's code; answers the problem document.</summary>
    public static async Task<JsonElement> Problem(this Task<HttpResponseMessage> sending, HttpStatusCode status, string code)
    {
        HttpResponseMessage answer = await sending;
        string body = await answer.Content.ReadAsStringAsync();
        Assert.True(status == answer.StatusCode, $"expected {(int)status}, got {(int)answer.StatusCode}: {body}");
        // An error page of another kind fails here even with the right status, before its body is
        // parsed as JSON.
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        JsonElement problem = JsonDocument.Parse(body).RootElement;
        Assert.Equal(code, problem.GetProperty("code").GetString());
        return problem;
    }

    public static Task<HttpResponseMessage> Post<T>(this HttpClient client, string path, T body) => client.PostAsJsonAsync(path, body, ProtocolJson.Options);

    /// <summary>
    /// Without receipts the params array is empty, not null, whereas PostTally sends null.
    /// </summary>
    public static Task<HttpResponseMessage> PostScore(this HttpClient client, long score, params RewardReceipt[] receipts)
        => client.PostAsJsonAsync(Routes.Scores(Board), new PostScoreRequest(score, receipts), ProtocolJson.Options);

    /// <summary>A post of a machine's <paramref name="score"/> with its <paramref name="gained"/> tally.</summary>
    public static Task<HttpResponseMessage> PostTally(this HttpClient client, long score, long gained)
        => client.PostAsJsonAsync(Routes.Scores(Board), new PostScoreRequest(score, null, gained), ProtocolJson.Options);

    public const string Board = "XPTAVORODESKTOP1L1";
}
