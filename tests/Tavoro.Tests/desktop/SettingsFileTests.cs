using Engine.Core;
using Tavoro.Script;

namespace Tavoro.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly CapturingLogSink _lines = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(_folder);
        _log.AddSink(_lines);
    }

    private string Path_ => Path.Combine(_folder, ServicesChoice.SettingsFileName);

    [Fact]
    public void A_change_is_kept_beside_the_services_keys_and_read_back()
    {
        File.WriteAllText(Path_, "{ // where to play\n \"services\": \"https://games.example\", \"allowPlainHttp\": true }");
        GameSettings settings = SettingsFile.Load(_folder, _log);
        Assert.Equal(100, settings.Volume);
        settings.Change(s => (s.Volume, s.ReducedMotion, s.NoFlashing, s.HighContrast, s.FullScreen, s.UiScale) = (40, true, true, true, true, 175));
        settings.Window = (12, 34, 800, 600);
        settings.Keep();

        GameSettings again = SettingsFile.Load(_folder, _log);
        Assert.Equal((40, true, true, true, true, 175, (12, 34, 800, 600)), (again.Volume, again.ReducedMotion, again.NoFlashing, again.HighContrast, again.FullScreen, again.UiScale, again.Window!.Value));
        Assert.Equal("games.example", ServicesChoice.Resolve(null, false, _folder).Server!.Host);
        Assert.Contains("\"allowPlainHttp\": true", File.ReadAllText(Path_), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"volume\": \"loud\" }", "volume")]
    [InlineData("{ \"volume\": 250 }", "volume")]
    [InlineData("{ \"reducedMotion\": \"yes\" }", "reducedMotion")]
    [InlineData("{ \"uiScale\": 300 }", "uiScale")]
    [InlineData("{ \"uiScale\": 1.5 }", "uiScale")]
    [InlineData("{ \"uiScale\": 160 }", "uiScale")]
    [InlineData("{ \"window\": { \"x\": 1, \"y\": 2, \"width\": 20, \"height\": 900 } }", "width")]
    [InlineData("{ \"window\": [1, 2] }", "window")]
    public void A_value_that_cannot_be_read_is_named_in_the_log_and_its_default_serves(string json, string key)
    {
        File.WriteAllText(Path_, json);
        GameSettings settings = SettingsFile.Load(_folder, _log);
        Assert.Equal((100, false, (ValueTuple<int, int, int, int>?)null), (settings.Volume, settings.ReducedMotion, settings.Window));
        Assert.Equal(json.Contains("160", StringComparison.Ordinal) ? 150 : 100, settings.UiScale);
        Assert.Contains(_lines.Messages, m => m.Contains($"\"{key}\"", StringComparison.Ordinal) && m.Contains(Path_, StringComparison.Ordinal));

        // Nothing is written until the player changes a setting.
        Assert.Equal(json, File.ReadAllText(Path_));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
