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

    /// <summary>Whether this is an Xvfb of the tests' own (else the session's display).</summary>
    public bool IsPrivate => _xvfb is not null;

    /// <summary>
    /// A display for a window test. Without one the test is reported as skipped, with the reason, through
    /// xunit's skip mechanism (the test must be a <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>); under
    /// CI (<c>CI=true</c>) a missing display fails the test instead, so a broken Xvfb cannot leave CI green.
    /// </summary>
    public static X11Display ForTest(Xunit.Abstractions.ITestOutputHelper output, int width = 1080, int height = 1920)
    {
        X11Display? display = Acquire(out string? whyNot, width, height);
        if (display is not null)
        {
            output.WriteLine($"display {display.Name}");
            return display;
        }

        Skips.Unless(false, $"there is no X display: {whyNot}");
        throw new UnreachableException();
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

        string xvfbTrouble = "Xvfb is not installed";
        if (Tool.Find("Xvfb") is { } xvfb)
        {
            X11Display? started = StartXvfb(xvfb, width, height, out whyNot);
            if (started is not null)
            {
                return started;
            }

            xvfbTrouble = whyNot ?? "Xvfb did not start";
        }

        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Tool.Find("xdpyinfo") is { } xdpyinfo && Tool.Run(xdpyinfo, [], existing).Status == 0)
        {
            whyNot = null;
            return new X11Display(existing, null);
        }

        whyNot = $"{xvfbTrouble}, and there is no usable DISPLAY";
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
                if (!Posix.Send(p.Id, Posix.SigTerm) || !p.WaitForExit(5000))
                {
                    p.Kill();
                }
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

    /// <summary>The display's socket and lock files, which Xvfb removes when it ends in order.</summary>
    public IEnumerable<string> ServerFiles
    {
        get
        {
            string number = Name.TrimStart(':').Split('.')[0];
            yield return $"/tmp/.X11-unix/X{number}";
            yield return $"/tmp/.X{number}-lock";
        }
    }

    /// <summary>Stops a private Xvfb in order (SIGTERM), so that it leaves no socket or lock file behind.</summary>
    public void Dispose()
    {
        if (_xvfb is null)
        {
            return;
        }

        try
        {
            if (!_xvfb.HasExited && Posix.Send(_xvfb.Id, Posix.SigTerm) && !_xvfb.WaitForExit(5000))
            {
                // It did not stop when told: end it, and remove what it could not.
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
                foreach (string file in ServerFiles)
                {
                    File.Delete(file);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }

        _xvfb.Dispose();
    }
}
