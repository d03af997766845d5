using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Server.Storage;
using Services.Contracts;

namespace Server.Http;

/// <summary>
/// The rate limits, held for all instances of one database together: each instance enforces the
/// configured rate divided by the live instances (<see cref="InstanceRegistry"/>), so behind a balancer
/// that spreads requests the instances together allow the rate, however many there are; a client that
/// reaches only one instance gets that instance's share. Nothing here asks the database: a request is
/// refused before it costs a round trip (the per-address, per-token and sign-in limits run before
/// authentication; the per-account limit right after it). Refusals answer 429 <c>rate_limited</c> with
/// Retry-After. Readiness and liveness are not limited.
/// </summary>
public sealed class RequestLimits
{
    private static readonly TimeSpan Idle = TimeSpan.FromMinutes(2);

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly RateLimitOptions _options;
    private readonly InstanceRegistry _instances;
    private readonly TimeProvider _time;
    private long _nextSweep;

    public RequestLimits(IOptions<ServerOptions> options, InstanceRegistry instances, TimeProvider time)
    {
        _options = options.Value.RateLimits;
        _instances = instances;
        _time = time;
    }

    /// <summary>The limits that need no account: per address, per session token, and sign-in per address.</summary>
    public void BeforeAuthentication(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Endpoint? endpoint = context.GetEndpoint();
        if (endpoint?.Metadata.GetMetadata<Unlimited>() is not null)
        {
            return;
        }

        bool signIn = _options.SignInPerMinute > 0 && endpoint?.Metadata.GetMetadata<SignInLimited>() is not null;
        if (_options.PerAddressPerSecond <= 0 && _options.PerAccountPerSecond <= 0 && !signIn)
        {
            return;
        }

        long now = _time.GetTimestamp();
        Sweep(now);
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (_options.PerAddressPerSecond > 0)
        {
            Take("a:" + address, _options.PerAddressPerSecond, TimeSpan.FromSeconds(1), burst: 2, now);
        }

        string? header = context.Request.Headers.Authorization;
        if (_options.PerAccountPerSecond > 0 && header is { Length: > 7 } && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            Take("t:" + header[7..].Trim(), _options.PerAccountPerSecond, TimeSpan.FromSeconds(1), burst: 2, now);
        }

        if (signIn)
        {
            Take("s:" + address, _options.SignInPerMinute, TimeSpan.FromMinutes(1), burst: 1, now);
        }
    }

    /// <summary>The per-account limit, for every session of the account together.</summary>
    public void AfterAuthentication(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_options.PerAccountPerSecond > 0 && context.User.Identity?.IsAuthenticated == true && context.User.FindFirstValue(ClaimTypes.NameIdentifier) is { } account
            && context.GetEndpoint()?.Metadata.GetMetadata<Unlimited>() is null)
        {
            Take("p:" + account, _options.PerAccountPerSecond, TimeSpan.FromSeconds(1), burst: 2, _time.GetTimestamp());
        }
    }

    private void Take(string key, int rate, TimeSpan per, double burst, long now)
    {
        if (rate <= 0)
        {
            return;
        }

        // This instance's share of the rate: exact for the sum over the live instances.
        double share = (double)rate / _instances.LiveInstances;
        Bucket bucket = _buckets.GetOrAdd(key, static (_, n) => new Bucket(n), now);
        double wait = bucket.Take(share / per.TotalSeconds, Math.Max(1, share * burst), now, _time);
        if (wait > 0)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited, "Too many requests; wait a moment.",
                retryAfter: Math.Max(1, (int)Math.Ceiling(wait)).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Now and then, forgets the buckets no request has touched for a while (they are full again by then).</summary>
    private void Sweep(long now)
    {
        long next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + (long)(Idle.TotalSeconds * _time.TimestampFrequency), next) != next)
        {
            return;
        }

        foreach (KeyValuePair<string, Bucket> pair in _buckets)
        {
            if (pair.Value.IdleSince(now, _time) > Idle)
            {
                _buckets.TryRemove(pair);
            }
        }
    }

    /// <summary>Marks an address that no rate limit applies to (readiness and liveness checks).</summary>
    public sealed class Unlimited
    {
        public static readonly Unlimited Instance = new();

        private Unlimited()
        {
        }
    }

    /// <summary>Marks an address that guards a secret against guessing: limited per address and minute as well.</summary>
    public sealed class SignInLimited
    {
        public static readonly SignInLimited Instance = new();

        private SignInLimited()
        {
        }
    }

    /// <summary>A token bucket: starts full, refills at a steady rate, one token per request.</summary>
    private sealed class Bucket
    {
        private readonly Lock _gate = new();
        private double _tokens = double.NaN;
        private long _at;

        public Bucket(long now) => _at = now;

        /// <summary>Takes a token; answers 0, or the seconds until one will be there.</summary>
        public double Take(double perSecond, double capacity, long now, TimeProvider time)
        {
            lock (_gate)
            {
                double elapsed = time.GetElapsedTime(_at, now).TotalSeconds;
                _tokens = double.IsNaN(_tokens) ? capacity : Math.Min(capacity, _tokens + Math.Max(0, elapsed) * perSecond);
                _at = now;
                if (_tokens >= 1)
                {
                    _tokens -= 1;
                    return 0;
                }

                return (1 - _tokens) / perSecond;
            }
        }

        public TimeSpan IdleSince(long now, TimeProvider time)
        {
            lock (_gate)
            {
                return time.GetElapsedTime(_at, now);
            }
        }
    }
}
