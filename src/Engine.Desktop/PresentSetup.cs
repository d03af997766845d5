using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Opens the window on the present path that fits the machine. Asked for <see cref="PresentPath.Auto"/>,
/// it draws with the GPU when the GL renderer is hardware and into the window surface when it is software
/// (Mesa's llvmpipe, softpipe): a machine with no GPU device, or told to render in software, is known to be
/// software without asking GL. A path that fails falls back to the other one; <see cref="Notes"/> says what
/// was chosen and why.
/// </summary>
internal sealed unsafe class PresentSetup
{
    private PresentSetup(SDL.SDL_Window* window, WindowPresenter presenter, string notes)
    {
        Window = window;
        Presenter = presenter;
        Notes = notes;
    }

    public SDL.SDL_Window* Window { get; }

    public WindowPresenter Presenter { get; }

    public string Notes { get; }

    public static PresentSetup Open(DesktopHostOptions options, int width, int height)
    {
        var notes = new List<string>();
        PresentPath[] order = options.Present switch
        {
            PresentPath.Surface => [PresentPath.Surface, PresentPath.Gl],
            PresentPath.Gl => [PresentPath.Gl, PresentPath.Surface],
            _ => KnownSoftware() is { } why ? Note(notes, why, [PresentPath.Surface, PresentPath.Gl]) : [PresentPath.Gl, PresentPath.Surface],
        };
        if (options.Present != PresentPath.Auto)
        {
            notes.Add($"{Name(options.Present)} asked for");
        }

        string? lastError = null;
        foreach (PresentPath path in order)
        {
            SDL.SDL_WindowFlags flags = SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL.SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
            if (path == PresentPath.Gl)
            {
                flags |= SDL.SDL_WindowFlags.SDL_WINDOW_OPENGL;
                GlPresenter.AskForColourOnly();
            }

            SDL.SDL_Window* window = SDL_CreateWindow(options.Title, width, height, flags);
            if (window is null)
            {
                lastError = $"cannot create the window: {SDL_GetError() ?? "unknown SDL error"}";
                notes.Add($"{Name(path)} failed ({lastError})");
                continue;
            }

            try
            {
                WindowPresenter presenter = path == PresentPath.Gl ? new GlPresenter(window, options.VSync) : new SurfacePresenter(window);
                if (options.Present == PresentPath.Auto && presenter is GlPresenter gl && GlPresenter.IsSoftware(gl.Drawer) && order[^1] != path)
                {
                    // Software GL: drawing on the CPU into the window surface costs less.
                    notes.Add($"the GL renderer {gl.Drawer} is software");
                    presenter.Dispose();
                    SDL_DestroyWindow(window);
                    continue;
                }

                return new PresentSetup(window, presenter, string.Join("; ", notes));
            }
            catch (DesktopHostException e)
            {
                lastError = e.Message;
                notes.Add($"{Name(path)} failed ({e.Message})");
                SDL_DestroyWindow(window);
            }
        }

        throw new DesktopHostException($"no way to show frames in a window: {string.Join("; ", notes)}");
    }

    public static string Name(PresentPath path) => path switch
    {
        PresentPath.Surface => "surface",
        PresentPath.Gl => "gl",
        _ => "auto",
    };

    private static PresentPath[] Note(List<string> notes, string why, PresentPath[] order)
    {
        notes.Add(why);
        return order;
    }

    /// <summary>Why drawing is known to be software without asking GL, or null when only GL can tell.</summary>
    private static string? KnownSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return "LIBGL_ALWAYS_SOFTWARE is set";
        }

        if (OperatingSystem.IsLinux() && !HasGpuDevice())
        {
            return "no GPU device";
        }

        return null;
    }

    /// <summary>A Linux GPU shows as a DRM device (Mesa's and most drivers) or as NVIDIA's own device.</summary>
    private static bool HasGpuDevice()
    {
        try
        {
            return (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any()) || File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
