namespace Engine.Device;

/// <summary>Screen capture: the frame as drawn, encoded as PNG. Call it at the end of a frame.</summary>
public interface IScreenCapture
{
    byte[] CapturePng();
}
