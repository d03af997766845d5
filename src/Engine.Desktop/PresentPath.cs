namespace Engine.Desktop;

/// <summary>How frames reach the window.</summary>
public enum PresentPath
{
    /// <summary>GPU drawing where the GL renderer is hardware, the window surface where it is software.</summary>
    Auto,

    /// <summary>Skia draws on the CPU straight into SDL's window surface; only changed rectangles are sent.</summary>
    Surface,

    /// <summary>Skia draws with the GPU on SDL's OpenGL context.</summary>
    Gl,
}
