/*
 * Opens two private displays at once and checks that their names differ, and that the server files
 * seen while they run are gone once both are disposed.
 */
using EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The private X display the window tests run on.</summary>
public sealed class X11DisplayTests
{
    private readonly ITestOutputHelper _output;

    public X11DisplayTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_private_display_is_one_nobody_else_uses_and_leaves_no_socket_or_lock_behind()
    {
        // Declared outside the block because the last check has to come after both displays are
        // disposed.
        string[] files;
        using (X11Display first = X11Display.ForTest(_output, 64, 64))
        {
            Skips.Unless(first.IsPrivate, "Xvfb is not installed: the tests use the session's own display");
            using X11Display second = X11Display.ForTest(_output, 64, 64);
            Assert.NotEqual(first.Name, second.Name);
            files = [.. first.ServerFiles, .. second.ServerFiles];
            Assert.Contains(files, File.Exists);
        }

        Assert.DoesNotContain(files, File.Exists);
    }
}
