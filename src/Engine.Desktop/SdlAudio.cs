using System.Globalization;
using Engine.Core;
using Engine.Device;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Sound effects through SDL3's audio: every WAV file of a folder is loaded once, each into a stream of
/// its own bound to the default playback device, which mixes them on SDL's audio thread. Playing a sound
/// clears its stream and queues the sound's samples again (a copy into SDL's queue, no waiting), so a
/// tap's sound starts from the beginning at the next buffer the device mixes. A small device buffer keeps
/// that delay far under a frame. With no audio device (or no audio driver) it plays on silently, after
/// one log line saying so. The device is opened and the sounds loaded by <see cref="Open"/>, which the
/// window calls once its first frame is shown; until then every sound is dropped, and the switches
/// (<see cref="Muted"/>, <see cref="Paused"/>) hold and apply when it opens.
/// </summary>
public sealed unsafe class SdlAudio : IAudio, IDisposable
{
    /// <summary>The device buffer, in sample frames: 512 at 44.1 kHz is about 12 ms.</summary>
    public const int DeviceSampleFrames = 512;

    private readonly Dictionary<string, Voice> _voices = new(StringComparer.Ordinal);
    private readonly string _soundsFolder;
    private readonly ILog _log;
    private SDL.SDL_AudioDeviceID _device;
    private bool _opened;
    private bool _muted;
    private bool _paused;
    private float _volume = 1f;

    /// <summary>A player for the sounds of <paramref name="soundsFolder"/>; silent until <see cref="Open"/>.</summary>
    public SdlAudio(string soundsFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(soundsFolder);
        ArgumentNullException.ThrowIfNull(log);
        _soundsFolder = soundsFolder;
        _log = log;
    }

    /// <summary>True when a device is open; false means every sound is dropped.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The SDL audio driver in use ("pulseaudio", "pipewire", "alsa", "disk" ...), or null with none.</summary>
    public string? Driver { get; private set; }

    /// <summary>
    /// Opens the default playback device and loads every sound, once (later calls do nothing); on the
    /// thread that runs SDL. Without a driver or a device it says so in the log and stays silent.
    /// </summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceSampleFrames.ToString(CultureInfo.InvariantCulture));

        // Before SDL looks at ALSA: its own messages would go to standard error, the failure is in SDL's error.
        AlsaMessages.Quiet();
        if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO))
        {
            _log.Warning($"audio: no audio driver ({SDL_GetError()}); the game plays on silently");
            return;
        }

        SDL.SDL_AudioSpec wanted = new() { format = SDL.SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = 44100 };
        _device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted);
        if (_device == 0)
        {
            _log.Warning($"audio: no audio device ({SDL_GetError()}); the game plays on silently");
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            return;
        }

        Driver = SDL_GetCurrentAudioDriver() ?? "unknown";
        if (Directory.Exists(_soundsFolder))
        {
            foreach (string file in Directory.EnumerateFiles(_soundsFolder, "*.wav"))
            {
                Load(file, _log);
            }
        }

        if (_paused)
        {
            // Paused (minimised, focus lost) before the device opened: it waits for the resume.
            SDL_PauseAudioDevice(_device);
        }

        IsOpen = true;
        _log.Info($"audio: {Driver} driver, {_voices.Count} sounds loaded");
    }

    /// <summary>The gain of every sound's stream, 0 to 1; held until the device opens.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            foreach (Voice voice in _voices.Values)
            {
                SDL_SetAudioStreamGain(voice.Stream, _volume);
            }
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (value)
            {
                StopAll();
            }
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }

            _paused = value;
            if (_device == 0)
            {
                return;
            }

            if (value)
            {
                StopAll();
                SDL_PauseAudioDevice(_device);
            }
            else
            {
                SDL_ResumeAudioDevice(_device);
            }
        }
    }

    /// <summary>The names of the loaded sounds (the files' names without ".wav").</summary>
    public IReadOnlyCollection<string> Sounds => _voices.Keys;

    public void Play(string sound)
    {
        if (_muted || _paused || !_voices.TryGetValue(sound, out Voice? voice))
        {
            return;
        }

        // Restart the sound: what is left of its last playing is dropped, the whole sound queued anew.
        SDL_ClearAudioStream(voice.Stream);
        SDL_PutAudioStreamData(voice.Stream, (IntPtr)voice.Samples, (int)voice.Length);
    }

    private void Load(string file, ILog log)
    {
        SDL.SDL_AudioSpec format;
        byte* samples;
        uint length;
        if (!SDL_LoadWAV(file, &format, &samples, &length))
        {
            log.Warning($"audio: the sound {file} cannot be read ({SDL_GetError()}); it stays silent");
            return;
        }

        SDL.SDL_AudioStream* stream = SDL_CreateAudioStream(&format, null);
        if (stream is null || !SDL_BindAudioStream(_device, stream))
        {
            log.Warning($"audio: no stream for the sound {file} ({SDL_GetError()}); it stays silent");
            if (stream is not null)
            {
                SDL_DestroyAudioStream(stream);
            }

            SDL_free(samples);
            return;
        }

        SDL_SetAudioStreamGain(stream, _volume);
        _voices[Path.GetFileNameWithoutExtension(file)] = new Voice(stream, samples, length);
    }

    private void StopAll()
    {
        foreach (Voice voice in _voices.Values)
        {
            SDL_ClearAudioStream(voice.Stream);
        }
    }

    public void Dispose()
    {
        foreach (Voice voice in _voices.Values)
        {
            SDL_DestroyAudioStream(voice.Stream);
            SDL_free(voice.Samples);
        }

        _voices.Clear();
        if (_device != 0)
        {
            SDL_CloseAudioDevice(_device);
            _device = 0;
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private sealed class Voice
    {
        public Voice(SDL.SDL_AudioStream* stream, byte* samples, uint length)
        {
            Stream = stream;
            Samples = samples;
            Length = length;
        }

        public SDL.SDL_AudioStream* Stream { get; }

        public byte* Samples { get; }

        public uint Length { get; }
    }
}
