/*
 * Checks the bound settings against their ranges and formats and reports the broken rules
 * together, so that one failed start can name several. Validate appends a message for each broken
 * rule to a single list, which it passes to the small helpers; an empty list means success. The
 * options framework calls it when the settings are first read and turns a failure into an
 * OptionsValidationException, whose messages Program prints one by one.
 */
using Microsoft.Extensions.Options;
using Npgsql;

namespace Server;

/// <summary>
/// Checks the settings when the server starts, so a bad one stops the start with its name instead of
/// failing the first request that needs it.
/// </summary>
public sealed class ServerOptionsValidation : IValidateOptions<ServerOptions>
{
    /// <summary>
    /// The options' name is ignored: the same rules hold under any name.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();

        if (string.IsNullOrWhiteSpace(options.Database))
        {
            failures.Add("Server:Database is empty: start with --database \"<PostgreSQL connection string>\" or set Server:Database");
        }
        else
        {
            try
            {
                // Built for its parsing alone. No connection is opened, so a well-formed string
                // for a database that is down passes here.
                _ = new NpgsqlConnectionStringBuilder(options.Database);
            }
            catch (ArgumentException e)
            {
                failures.Add($"Server:Database is not a PostgreSQL connection string ({e.Message})");
            }
        }

        Positive(failures, "Server:SessionLifetime", options.SessionLifetime);
        Positive(failures, "Server:LinkCodeLifetime", options.LinkCodeLifetime);
        Positive(failures, "Server:HousekeepingInterval", options.HousekeepingInterval);
        Positive(failures, "Server:Rewards:MaxAge", options.Rewards.MaxAge);
        Positive(failures, "Server:DatabaseTimeout", options.DatabaseTimeout);
        Positive(failures, "Server:InstanceHeartbeat", options.InstanceHeartbeat);
        // Zero is allowed, unlike for the times above: it grants no tolerance between the clocks.
        if (options.Rewards.ClockSkew < TimeSpan.Zero)
        {
            failures.Add("Server:Rewards:ClockSkew cannot be negative");
        }

        // Zero passes here too.
        if (options.DatabaseStartWait < TimeSpan.Zero)
        {
            failures.Add("Server:DatabaseStartWait cannot be negative");
        }

        // The finite test is needed because NaN compares false with everything and would slip past
        // "<= 0"; it also refuses infinity.
        if (!double.IsFinite(options.Plausibility.MaxTapsPerSecond) || options.Plausibility.MaxTapsPerSecond <= 0)
        {
            failures.Add("Server:Plausibility:MaxTapsPerSecond must be a number above 0");
        }

        NotNegative(failures, "Server:Plausibility:GraceTaps", options.Plausibility.GraceTaps);
        NotNegative(failures, "Server:RateLimits:PerAddressPerSecond", options.RateLimits.PerAddressPerSecond);
        NotNegative(failures, "Server:RateLimits:PerAccountPerSecond", options.RateLimits.PerAccountPerSecond);
        NotNegative(failures, "Server:RateLimits:SignInPerMinute", options.RateLimits.SignInPerMinute);
        NotNegative(failures, "Server:SessionCacheEntries", options.SessionCacheEntries);
        NotNegative(failures, "Server:Sessions:PerProfile", options.Sessions.PerProfile);
        NotNegative(failures, "Server:Sessions:PerAddress", options.Sessions.PerAddress);
        // Both ends are accepted: 1024 passes and 1023 fails, and the upper end, 64 * 1024 * 1024,
        // is the 67108864 of the message.
        if (options.MaxRequestBodyBytes is < 1024 or > 64L * 1024 * 1024)
        {
            failures.Add("Server:MaxRequestBodyBytes must lie between 1024 and 67108864");
        }

        if (options.MaxUrlLength is < 256 or > 65536)
        {
            failures.Add("Server:MaxUrlLength must lie between 256 and 65536");
        }

        Positive(failures, "Server:Operators:SetupLifetime", options.Operators.SetupLifetime);
        Positive(failures, "Server:Operators:SessionIdle", options.Operators.SessionIdle);
        Positive(failures, "Server:Operators:SessionLifetime", options.Operators.SessionLifetime);
        Positive(failures, "Server:Operators:SignInWindow", options.Operators.SignInWindow);
        // Zero does not mean "off" here as it does for the rate limits, so these two do not go
        // through NotNegative.
        if (options.Operators.FailuresPerName < 1 || options.Operators.FailuresPerAddress < 1)
        {
            failures.Add("Server:Operators:FailuresPerName and FailuresPerAddress must be at least 1 (console sign-ins are always limited)");
        }

        if (options.Operators.MinPasswordLength is < 8 or > 128)
        {
            failures.Add("Server:Operators:MinPasswordLength must lie between 8 and 128");
        }

        // Parsing as an absolute address is not enough, since a "mailto:" address parses too; the
        // scheme decides. Empty skips the check.
        if (options.Operators.PublicUrl.Length > 0 && !(Uri.TryCreate(options.Operators.PublicUrl, UriKind.Absolute, out Uri? consoleUrl)
            && (consoleUrl.Scheme == Uri.UriSchemeHttps || consoleUrl.Scheme == Uri.UriSchemeHttp)))
        {
            failures.Add("Server:Operators:PublicUrl must be an http or https address (or empty)");
        }

        // Decoded bytes are counted, not characters: 31 and 32 bytes both take 44 characters of
        // base64, yet only the second is long enough.
        if (options.CursorKey.Length > 0 && !(TryBase64(options.CursorKey, out int length) && length >= 32))
        {
            failures.Add("Server:CursorKey must be at least 32 bytes in base64 (or empty, to keep a generated one in the database)");
        }

        // The list goes over whole, in the order of the checks.
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>
    /// Zero fails as well as a negative time.
    /// </summary>
    private static void Positive(List<string> failures, string setting, TimeSpan value)
    {
        if (value <= TimeSpan.Zero)
        {
            failures.Add($"{setting} must be a time above zero (for example \"00:10:00\")");
        }
    }

    /// <summary>
    /// Takes a long so that the int settings and the long GraceTaps share one check.
    /// </summary>
    private static void NotNegative(List<string> failures, string setting, long value)
    {
        if (value < 0)
        {
            failures.Add($"{setting} cannot be negative (0 turns it off)");
        }
    }

    /// <summary>
    /// Base64 yields at most three bytes for four characters, so a buffer as long as the text is
    /// large enough and false means malformed text. The length is meaningful only when the result
    /// is true.
    /// </summary>
    private static bool TryBase64(string text, out int length)
    {
        var bytes = new byte[text.Length];
        bool ok = Convert.TryFromBase64String(text, bytes, out length);
        return ok;
    }
}
