namespace Engine.Device;

/// <summary>Plays nothing: headless runs, tests, and a machine with no audio device.</summary>
public sealed class SilentAudio : IAudio
{
    public bool Muted { get; set; }

    public bool Paused { get; set; }

    public void Play(string sound)
    {
    }
}
