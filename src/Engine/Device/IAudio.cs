namespace Engine.Device;

/// <summary>
/// Short sound effects. <see cref="Play"/> is called on the main thread and returns at once: the host
/// hands the sound to its audio thread, so playing never holds up a frame or the tap that asked for it.
/// </summary>
public interface IAudio
{
    /// <summary>A muted player drops every <see cref="Play"/> (and stops what is sounding when muted).</summary>
    bool Muted { get; set; }

    /// <summary>Set while the app is paused: what is sounding stops and nothing plays until it is cleared.</summary>
    bool Paused { get; set; }

    /// <summary>How loud the sounds play, from 0 (silent) to 1 (as recorded); a player that cannot change it plays them as recorded.</summary>
    float Volume
    {
        get => 1f;
        set
        {
        }
    }

    /// <summary>Starts the named sound once from its beginning; an unknown name plays nothing.</summary>
    void Play(string sound);
}
