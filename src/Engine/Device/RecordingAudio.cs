namespace Engine.Device;

/// <summary>Plays nothing and writes down each sound that would have been heard, for headless runs and tests.</summary>
public sealed class RecordingAudio : IAudio
{
    /// <summary>The sounds heard, in order: none while muted or paused, as a real player drops them.</summary>
    public List<string> Played { get; } = new();

    public bool Muted { get; set; }

    public bool Paused { get; set; }

    public void Play(string sound)
    {
        if (!Muted && !Paused)
        {
            Played.Add(sound);
        }
    }
}
