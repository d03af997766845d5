namespace EndToEnd.Tests.Harness;

/// <summary>
/// Where a window test may skip. Away from CI a test that cannot run here says why and skips; under CI
/// (<c>CI=true</c>) it fails instead, so a runner that lost a display, Xvfb or OpenGL cannot stay green, unless
/// the variable the test names is set, whose value says why this runner may skip it.
/// </summary>
internal static class Skips
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips, or fails under CI, with <paramref name="reason"/> unless <paramref name="canRun"/>.</summary>
    public static void Unless(bool canRun, string reason, string? allowedBy = null)
    {
        if (canRun)
        {
            return;
        }

        string? allowed = allowedBy is null ? null : Environment.GetEnvironmentVariable(allowedBy);
        if (OnCi && string.IsNullOrWhiteSpace(allowed))
        {
            string escape = allowedBy is null ? string.Empty : $" (a runner that cannot run it sets {allowedBy} to say why)";
            throw new InvalidOperationException($"CI must run this test, but {reason}{escape}");
        }

        throw new SkipException(allowed is { Length: > 0 } ? $"{reason}; {allowedBy}: {allowed}" : reason);
    }
}
