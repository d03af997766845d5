using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps libasound from writing on standard error. On a machine without a sound card ALSA's
/// configuration reader prints a dozen lines of its own while SDL looks for a device, before the game
/// says in one log line that it plays on silently. ALSA lets a program take those messages with
/// <c>snd_lib_error_set_handler</c>; the handler here drops them (what failed is in SDL's error, which
/// the audio's log line names). The handler is global in the library, so it is set once, before SDL
/// opens audio, on the thread that runs SDL. Where libasound is not installed there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _quieted;

    /// <summary>Sets the dropping handler once; true when libasound is there and took it.</summary>
    public static bool Quiet()
    {
        if (_quieted)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr library))
        {
            return false;
        }

        // The library stays loaded: SDL opens the same one, and the handler must outlive every call into it.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return false;
        }

        delegate* unmanaged[Cdecl]<IntPtr, int> set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler = &Drop;
        _quieted = set((IntPtr)handler) == 0;
        return _quieted;
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the format's arguments are
    // never read, so a handler with the five fixed parameters receives them as the calling convention passes them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
