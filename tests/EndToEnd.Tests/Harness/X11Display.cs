using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// An X display to run the game on: a private Xvfb when Xvfb is installed (so tests never disturb a
/// desktop), else the session's own DISPLAY. <see cref="Acquire"/> says why there is none.
/// </summary>
public sealed class X11Display : IDisposable
{
    private static readonly string[] RequiredTools = ["xdotool", "xwd"];

    private readonly Process? _xvfb;

    private X11Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The DISPLAY value, for example ":99".</summary>
    public string Name { get; }

    /// <summary>
    /// A display for a window test, or null after writing "SKIPPED: " and the reason to the test's output,
    /// so a machine with neither a display nor Xvfb skips the test with a clear word.
    /// </summary>
    public static X11Display? ForTest(Xunit.Abstractions.ITestOutputHelper output, int width = 1080, int height = 1920)
    {
        X11Display? display = Acquire(out string? whyNot, width, height);
        if (display is null)
        {
            output.WriteLine($"SKIPPED: {whyNot}");
        }

        return display;
    }

    /// <summary>A display of at least <paramref name="width"/> by <paramref name="height"/> pixels, or null with the reason.</summary>
    public static X11Display? Acquire(out string? whyNot, int width = 1080, int height = 1920)
    {
        foreach (string tool in RequiredTools)
        {
            if (Tool.Find(tool) is null)
            {
                whyNot = $"{tool} is not installed (the end-to-end tests need {string.Join(", ", RequiredTools)} and Xvfb or a display)";
                return null;
            }
        }

        if (Tool.Find("Xvfb") is { } xvfb)
        {
            X11Display? started = StartXvfb(xvfb, width, height, out whyNot);
            if (started is not null)
            {
                return started;
            }
        }

        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Tool.Find("xdpyinfo") is { } xdpyinfo && Tool.Run(xdpyinfo, [], existing).Status == 0)
        {
            whyNot = null;
            return new X11Display(existing, null);
        }

        whyNot = "neither Xvfb nor a usable DISPLAY is available";
        return null;
    }

    private static X11Display? StartXvfb(string xvfb, int width, int height, out string? whyNot)
    {
        // Xvfb picks a free display number itself and writes it to the given descriptor (stdout here).
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }

        Process p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
            whyNot = "Xvfb did not start";
            return null;
        }

        whyNot = null;
        return new X11Display(":" + line.Result.Trim(), p);
    }

    public void Dispose()
    {
        if (_xvfb is null)
        {
            return;
        }

        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _xvfb.Dispose();
    }
}
