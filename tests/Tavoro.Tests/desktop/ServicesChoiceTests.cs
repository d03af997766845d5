namespace Tavoro.Tests.Desktop;

public sealed class ServicesChoiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("xp-tavoro-choice-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string?, bool, string?, string?> Choices => new()
    {
        // flag, --allow-plain-http, settings.json, the server chosen (null: the local platform)
        { null, false, null, null },
        { "http://127.0.0.1:5080", false, null, "http://127.0.0.1:5080/" },
        { null, false, """{ "services": "https://games.example/xp" }""", "https://games.example/xp/" },
        { "http://[::1]:9000/", false, """{ "services": "https://games.example" }""", "http://[::1]:9000/" },
        { "http://games.lan:5080", true, null, "http://games.lan:5080/" },
        { null, false, """{ "services": "http://games.lan:5080", "allowPlainHttp": true }""", "http://games.lan:5080/" },
        { null, false, """{ "services": null }""", null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_command_line_wins_over_the_settings_file_and_no_choice_is_the_local_platform(string? flag, bool allowPlain, string? settings, string? chosen)
    {
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(_folder, ServicesChoice.SettingsFileName), settings);
        }

        ServicesChoice choice = ServicesChoice.Resolve(flag, allowPlain, _folder);
        Assert.Equal(chosen, choice.Server?.AbsoluteUri);
    }

    public static TheoryData<string?, string?, string> Refusals => new()
    {
        { "http://games.lan:5080", null, "plain http to games.lan would send the game's credentials unencrypted" },
        { "ftp://games.example", null, "must be an http:// or https:// address" },
        { "https://me:secret@games.example", null, "must not hold a user name or password" },
        { null, "{ \"services\": ", "cannot be read" },
        { null, "{ \"services\": 5 }", "must be an address in quotes" },
        { null, "[]", "must hold one JSON object" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_address_or_settings_file_is_refused_with_a_message(string? flag, string? settings, string message)
    {
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(_folder, ServicesChoice.SettingsFileName), settings);
        }

        var e = Assert.Throws<ArgumentException>(() => ServicesChoice.Resolve(flag, false, _folder));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
