using Engine.Core;
using Engine.Device;

namespace Tavoro.Script;

/// <summary>
/// Puts the player's settings into effect in the game, at the start and at every change: the volume on
/// the sound player, reduced motion and no flashing on the runtime's comfort switches that the
/// animations read, high contrast as the colours the runtime draws with, the UI scale as the runtime's
/// text scale (the screens lay themselves out again at the next frame's start). The window's own settings (full screen, its place) are the host's to apply.
/// </summary>
public sealed class SettingsEffects : Engine.Injection.IInitializable, IDisposable
{
    private readonly GameSettings _settings;
    private readonly IAudio _audio;
    private readonly Runtime _runtime;

    public SettingsEffects(GameSettings settings, IAudio audio, Runtime runtime)
    {
        _settings = settings;
        _audio = audio;
        _runtime = runtime;
    }

    public void Initialize()
    {
        Apply(_settings);
        _settings.Changed += Apply;
    }

    public void Dispose() => _settings.Changed -= Apply;

    private void Apply(GameSettings s)
    {
        _audio.Volume = s.Volume / 100f;
        _runtime.Comfort.ReducedMotion = s.ReducedMotion;
        _runtime.Comfort.NoFlashing = s.NoFlashing;
        _runtime.Comfort.Colors = s.HighContrast ? Tavoro.Scenes.HighContrast.Scheme : null;
        _runtime.TextScale = s.UiScale / 100f;
    }
}
