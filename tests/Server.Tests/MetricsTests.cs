/*
 * Tests the server's telemetry from outside, by starting it as a separate process and reading what
 * it exposes or sends. The first test points a real Prometheus at the management port, makes a
 * known number of requests and polls queries until the counters reach the matching totals. The
 * second stands up a small HTTP collector and searches the raw trace bodies it receives.
 * PrometheusRun owns the scraper's process, temporary folder and HTTP client, and
 * RequirePrometheus decides what a missing binary means for the first test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// Debian's Prometheus scrapes a real server process on loopback, as an operator's would, and sees the
/// service's counters move as posts arrive; the metrics stay on the management listener.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class MetricsTests : IClassFixture<Database>
{
    private const string Prometheus = "/usr/bin/prometheus";
    private readonly Database _database;

    public MetricsTests(Database database) => _database = database;

    [SkippableFact]
    public async Task Prometheus_scraping_an_instance_sees_posts_accepted_and_refused_by_code()
    {
        string db = _database.Fresh();
        RequirePrometheus();
        // The management listener gets its own port, apart from the public one, so the end of the
        // test can probe each for what only the other serves.
        int management = PostgresCluster.FreePort();
        using var server = new ServerProcessRun(db, PostgresCluster.FreePort(), new Dictionary<string, string>
        {
            ["Server__Management__Url"] = $"http://127.0.0.1:{management}",
            ["Server__RateLimits__PerAddressPerSecond"] = "0",
            ["Server__RateLimits__PerAccountPerSecond"] = "0",
        });
        // The server runs in another process, so its errors and output go into the failure
        // message; otherwise a failed start would show only as a timeout.
        Assert.True(await server.AnswersAsync(Routes.Health, TimeSpan.FromSeconds(90)), string.Join('\n', server.Errors.Concat(server.Output)));
        // Started once the server answers, and disposed before it, because using declarations
        // unwind in reverse order.
        using var prometheus = PrometheusRun.Start(management);

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}"), Timeout = TimeSpan.FromSeconds(10) };
        SessionAnswer session = await http.Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "Scraped")).Ok<SessionAnswer>();
        // The token comes from the sign-up answer, so the header can only be set here; later
        // requests on this client carry it.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionToken);
        // Three accepted posts, one refused post and one top query: the totals asserted below are
        // exactly these requests.
        foreach (long score in (long[])[3, 6, 9])
        {
            await http.PostScore(score).Ok<PostScoreAnswer>();
        }

        await http.PostScore(1_000_000_000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        await http.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime)).Ok<LeaderboardPage>();

        // WaitForAsync returns the first value that reaches 3, so the equality also catches
        // counting too much: a 4 would end the wait and fail here. The sum folds series that
        // differ in other labels into one number.
        Assert.Equal(3, await prometheus.WaitForAsync("sum(xptavoro_score_posts_total{outcome=\"accepted\"})", 3));
        Assert.Equal(1, await prometheus.WaitForAsync("sum(xptavoro_score_posts_total{outcome=\"refused\",code=\"score_implausible\"})", 1));
        Assert.Equal(1, await prometheus.WaitForAsync("sum(xptavoro_sign_ins_total{kind=\"new\",outcome=\"ok\"})", 1));
        Assert.Equal(1, await prometheus.WaitForAsync("sum(xptavoro_board_query_duration_seconds_count{query=\"top\"})", 1));
        Assert.Equal(1, await prometheus.WaitForAsync("max(xptavoro_sessions_live)", 1));
        // count() gives the number of series, not of requests, and that varies with routes and
        // status codes, so the test asks only for at least one.
        Assert.True(await prometheus.WaitForAsync("count(http_server_request_duration_seconds_count)", 1) >= 1, "ASP.NET Core's own meter is scraped");
        Assert.True(await prometheus.WaitForAsync("count(db_client_operation_duration_seconds_count)", 1) >= 1, "Npgsql's own meter is scraped");

        // The counters move with the posts that follow.
        await http.PostScore(12).Ok<PostScoreAnswer>();
        await http.PostScore(15).Ok<PostScoreAnswer>();
        // Three earlier posts and two new ones. The old 3 may be read until the next scrape, which
        // is why the query is repeated until it reaches 5.
        Assert.Equal(5, await prometheus.WaitForAsync("sum(xptavoro_score_posts_total{outcome=\"accepted\"})", 5));

        // The public listener does not serve the metrics, the management one serves nothing else, and
        // the text names no secret of the connection string.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri("/metrics", UriKind.Relative))).StatusCode);
        using var scrape = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{management}"), Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(HttpStatusCode.NotFound, (await scrape.GetAsync(new Uri(Routes.Leaderboards, UriKind.Relative))).StatusCode);
        string text = await scrape.GetStringAsync(new Uri("/metrics", UriKind.Relative));
        string password = new Npgsql.NpgsqlConnectionStringBuilder(db).Password!;
        Assert.DoesNotContain(password, text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task With_an_otlp_endpoint_set_the_spans_of_a_post_and_its_statements_are_exported()
    {
        string db = _database.Fresh();
        // Request handlers add to this from server threads while the test thread searches it.
        var received = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        int collectorPort = PostgresCluster.FreePort();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{collectorPort}");
        await using WebApplication collector = builder.Build();
        collector.MapPost("/v1/traces", async (HttpRequest request) =>
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            received.Enqueue(body.ToArray());
            return Results.Empty;
        });
        // The collector listens before the server starts, so the first export already finds an
        // open port.
        await collector.StartAsync();

        // OTEL_BSP_SCHEDULE_DELAY is OpenTelemetry's batch delay in milliseconds; 200 makes spans
        // leave soon after the post instead of using up the wait below.
        using var server = new ServerProcessRun(db, PostgresCluster.FreePort(), new Dictionary<string, string>
        {
            ["Server__Telemetry__OtlpEndpoint"] = $"http://127.0.0.1:{collectorPort}",
            ["OTEL_BSP_SCHEDULE_DELAY"] = "200",
        });
        Assert.True(await server.AnswersAsync(Routes.Health, TimeSpan.FromSeconds(90)), string.Join('\n', server.Errors.Concat(server.Output)));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}"), Timeout = TimeSpan.FromSeconds(10) };
        SessionAnswer session = await http.Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "Traced")).Ok<SessionAnswer>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionToken);
        await http.PostScore(5).Ok<PostScoreAnswer>();

        var clock = Stopwatch.StartNew();
        // OTLP bodies hold their strings as plain UTF-8, so a byte search finds a span name
        // without decoding the message.
        bool Has(string text) => received.Any(b => b.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0);
        // The post's span and the statements' spans may arrive in different batches, so the loop
        // waits for both. On a timeout it simply ends, and the assertions tell which one is
        // missing.
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !(Has("PostScore") && Has("postgresql")))
        {
            await Task.Delay(200);
        }

        Assert.True(Has("PostScore"), "the service's own span of the post is exported");
        Assert.True(Has("postgresql"), "Npgsql's spans of its statements are exported");
        // The post carried this token in its Authorization header, so a span that recorded request
        // headers would be caught here.
        Assert.False(Has(session.SessionToken), "no session token travels in a span");
    }

    private static void RequirePrometheus()
    {
        if (File.Exists(Prometheus))
        {
            return;
        }

        // On CI a missing binary is an error, since a skip there would let the test stop running
        // unnoticed; elsewhere it only skips.
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"{Prometheus} is needed (.ci/run installs the \"prometheus\" package)");
        }

        Skip.If(true, $"{Prometheus} is not installed (apt-get install prometheus)");
    }

    /// <summary>A throw-away Prometheus on loopback that scrapes one target every second.</summary>
    private sealed class PrometheusRun : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder;
        private readonly HttpClient _http;

        private PrometheusRun(Process process, string folder, int port)
        {
            _process = process;
            _folder = folder;
            _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        }

        public static PrometheusRun Start(int target)
        {
            string folder = Directory.CreateTempSubdirectory("xp-tavoro-prometheus-").FullName;
            // The raw string drops the indentation of its closing quotes, so the YAML keys start
            // at the first column.
            File.WriteAllText(Path.Combine(folder, "prometheus.yml"), $"""
                global:
                  scrape_interval: 1s
                scrape_configs:
                  - job_name: xptavoro-server
                    static_configs:
                      - targets: ["127.0.0.1:{target}"]
                """);
            int port = PostgresCluster.FreePort();
            var start = new ProcessStartInfo(Prometheus) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in (string[])[$"--config.file={folder}/prometheus.yml", $"--storage.tsdb.path={folder}/data", $"--web.listen-address=127.0.0.1:{port}"])
            {
                start.ArgumentList.Add(a);
            }

            Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start prometheus");
            // The empty handlers keep both pipes drained. With output redirected and nobody
            // reading, Prometheus would block once a pipe filled up.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new PrometheusRun(process, folder, port);
        }

        /// <summary>Asks the query until it answers at least <paramref name="expected"/> (at most a minute); answers the last value.</summary>
        public async Task<double> WaitForAsync(string query, double expected)
        {
            // NaN stands for "no series seen yet": it compares false with any expected value, and
            // an equality assertion on it fails.
            double last = double.NaN;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Refused connections while Prometheus starts, error statuses and the client's
                // five-second timeout all count as "not yet" and lead to another try.
                try
                {
                    using JsonDocument answer = JsonDocument.Parse(await _http.GetStringAsync(new Uri("/api/v1/query?query=" + Uri.EscapeDataString(query), UriKind.Relative)));
                    JsonElement result = answer.RootElement.GetProperty("data").GetProperty("result");
                    if (result.GetArrayLength() > 0)
                    {
                        // A sample is a pair of time and value with the value as a string, such as
                        // "3", hence the second element and the culture-free parse.
                        last = double.Parse(result[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
                        if (last >= expected)
                        {
                            return last;
                        }
                    }
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }

                await Task.Delay(500);
            }

            return last;
        }

        public void Dispose()
        {
            // The process must be gone before its folder is deleted, because Prometheus keeps
            // writing its data there.
            _http.Dispose();
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }

            _process.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
