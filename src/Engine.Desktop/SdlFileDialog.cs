/*
 * Shows SDL's open-file dialog and brings its answer back as a call on the main thread.
 * PickFileToOpen packs the callback and the filters into a Request, whose GCHandle travels through
 * SDL as the userdata pointer. Answered turns that pointer back into the Request, reads the
 * result, frees the native memory and posts the callback.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Device;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// The desktop's own open-file dialog through SDL (the portal, or the toolkit's dialog), over the game's
/// window. SDL answers on a thread of its choosing; the answer reaches the game on the main thread.
/// </summary>
public sealed unsafe class SdlFileDialog : IFileDialog
{
    private readonly DesktopHost _host;
    private readonly IMainThread _mainThread;

    public SdlFileDialog(DesktopHost host, IMainThread mainThread)
    {
        _host = host;
        _mainThread = mainThread;
    }

    public void PickFileToOpen(IReadOnlyList<(string Name, string Extensions)> filters, Action<string?, string> picked)
    {
        var request = new Request(_mainThread, picked, filters);
        // The handle keeps the request from being collected while only native code refers to it.
        GCHandle handle = GCHandle.Alloc(request);
        SDL_ShowOpenFileDialog(&Answered, GCHandle.ToIntPtr(handle), _host.WindowHandle, request.Filters, filters.Count, (byte*)null, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answered(IntPtr userdata, byte** files, int filter)
    {
        GCHandle handle = GCHandle.FromIntPtr(userdata);
        var request = (Request)handle.Target!;
        // Frees the handle once its target is read, so one userdata value serves exactly one
        // answer.
        handle.Free();
        string? path = null;
        string reason = string.Empty;
        // A null list means failure and gives a reason; a list whose first entry is null means
        // nothing was chosen, so path stays null and reason empty.
        if (files is null)
        {
            reason = SDL_GetError() ?? "the file dialog failed";
        }
        else if (files[0] is not null)
        {
            path = Marshal.PtrToStringUTF8((IntPtr)files[0]);
        }

        // Safe before the post runs, because path is already a managed copy.
        request.Release();
        request.MainThread.Post(() => request.Picked(path, reason));
    }

    /// <summary>One dialog's answer slot and its filters in native memory, kept until SDL has answered.</summary>
    private sealed class Request
    {
        private readonly IntPtr[] _strings;

        public Request(IMainThread mainThread, Action<string?, string> picked, IReadOnlyList<(string Name, string Extensions)> filters)
        {
            MainThread = mainThread;
            Picked = picked;
            // Two strings per filter: filter 1 keeps its name at index 2 and its pattern at 3.
            _strings = new IntPtr[filters.Count * 2];
            // At least one element is allocated, even with no filters.
            Filters = (SDL.SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)Math.Max(1, filters.Count), (nuint)sizeof(SDL.SDL_DialogFileFilter));
            for (int i = 0; i < filters.Count; i++)
            {
                _strings[2 * i] = Marshal.StringToCoTaskMemUTF8(filters[i].Name);
                _strings[(2 * i) + 1] = Marshal.StringToCoTaskMemUTF8(filters[i].Extensions);
                Filters[i].name = (byte*)_strings[2 * i];
                Filters[i].pattern = (byte*)_strings[(2 * i) + 1];
            }
        }

        public IMainThread MainThread { get; }

        public Action<string?, string> Picked { get; }

        public SDL.SDL_DialogFileFilter* Filters { get; private set; }

        /// <summary>
        /// Must run once, after SDL has finished with the filters.
        /// </summary>
        public void Release()
        {
            foreach (IntPtr s in _strings)
            {
                Marshal.FreeCoTaskMem(s);
            }

            NativeMemory.Free(Filters);
            Filters = null;
        }
    }
}
