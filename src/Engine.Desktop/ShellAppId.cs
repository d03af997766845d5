using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The program's identity to the Windows shell (its AppUserModelID): the taskbar groups the window with the
/// Start-menu entry that carries the same id, and shows that entry's name and icon for it. Elsewhere nothing.
/// </summary>
public static partial class ShellAppId
{
    /// <summary>Sets the process's AppUserModelID; call before the first window. False where it was refused or is not Windows.</summary>
    public static bool SetForProcess(string appUserModelId)
    {
        if (!OperatingSystem.IsWindows() || string.IsNullOrEmpty(appUserModelId))
        {
            return false;
        }

        try
        {
            return SetCurrentProcessExplicitAppUserModelID(appUserModelId) >= 0;
        }
        catch (EntryPointNotFoundException)
        {
            // Before Windows 7.
            return false;
        }
    }

    [LibraryImport("shell32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int SetCurrentProcessExplicitAppUserModelID(string appId);
}
