using System.Text.Json;
using Engine.Core;
using Engine.Injection;
using Platform.GameServices;

namespace Tavoro.Script.Transfer;

/// <summary>
/// What a link code carries to the machine a profile moves to, besides the profile (whose score,
/// achievements and statistics the game services keep): the settings that travel with a profile, as a
/// profile file has them (not the window's place). The machine that redeems the code takes them.
/// </summary>
public sealed class LinkCarrier : IInitializable
{
    private static readonly ProfileFileJson Json = new(new JsonSerializerOptions { IncludeFields = true });

    [Inject]
    private IGameServices _platform = null!;

    [Inject]
    private GameSettings _settings = null!;

    [Inject]
    private ILog _log = null!;

    public void Initialize() => _platform.CarryWithLinkCodes(Capture, Arrived);

    /// <summary>The settings now, as a code carries them.</summary>
    public string Capture() => JsonSerializer.Serialize(
        new ExportedSettings { Volume = _settings.Volume, ReducedMotion = _settings.ReducedMotion, NoFlashing = _settings.NoFlashing, FullScreen = _settings.FullScreen },
        Json.ExportedSettings);

    /// <summary>Takes the settings a redeemed code carried; anything that is not such settings changes nothing.</summary>
    public void Arrived(string carried)
    {
        ExportedSettings? s;
        try
        {
            s = JsonSerializer.Deserialize(carried, Json.ExportedSettings);
        }
        catch (JsonException e)
        {
            _log.Warning($"link code: the settings it carried could not be read ({e.Message}); the settings here stay");
            return;
        }

        if (s is null || s.Volume is < GameSettings.MinVolume or > GameSettings.MaxVolume)
        {
            _log.Warning("link code: the settings it carried are not the game's; the settings here stay");
            return;
        }

        _settings.Change(t => (t.Volume, t.ReducedMotion, t.NoFlashing, t.FullScreen) = (s.Volume, s.ReducedMotion, s.NoFlashing, s.FullScreen));
        _log.Info("link code: the profile's settings came with it");
    }
}
