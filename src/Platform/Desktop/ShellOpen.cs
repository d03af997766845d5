using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>
/// Windows' own way of opening an address: the shell's "open" (ShellExecuteEx), which hands it to the program
/// the player chose for it. Success and failure are what the shell reports (a browser that opens the page may
/// still be a process that ends with any status, or no new process at all), never an exit code.
/// </summary>
public static class ShellOpen
{
    /// <summary>Opens <paramref name="target"/> with the shell; blocks until the shell has handed it over, so call it on a worker thread.</summary>
    public static CommandResult Open(string target)
    {
        try
        {
            // UseShellExecute is ShellExecuteEx with no error dialog of its own; the result is the shell's.
            using Process? _ = Process.Start(new ProcessStartInfo(target) { UseShellExecute = true });
            return new CommandResult(true, 0, string.Empty);
        }
        catch (Win32Exception e)
        {
            return new CommandResult(false, e.NativeErrorCode, $"Windows could not open it: {e.Message} (error {e.NativeErrorCode})");
        }
        catch (InvalidOperationException e)
        {
            return new CommandResult(false, -1, $"Windows could not open it: {e.Message}");
        }
    }
}
