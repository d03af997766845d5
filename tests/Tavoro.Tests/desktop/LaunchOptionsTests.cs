namespace Tavoro.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    public static TheoryData<string, string> ShownValues => new()
    {
        { "sometimes", "sometimes" },
        { new string('x', 80), new string('x', 80) },
        { new string('x', 81), new string('x', 80) + "... (81 characters)" },
        { "two\nlines\u001b[2J", "two?lines?[2J" },
    };

    [Theory]
    [MemberData(nameof(ShownValues))]
    public void A_value_is_repeated_on_one_line_and_cut_when_long(string value, string shown)
    {
        Assert.Equal(shown, LaunchOptions.Shown(value));
    }

    [Fact]
    public void Export_and_import_take_a_file_each_and_not_together()
    {
        Assert.Equal(("out.json", (string?)null), (LaunchOptions.Parse(["--export", "out.json"]).Export, LaunchOptions.Parse(["--export=out.json"]).Import));
        Assert.Equal("in.json", LaunchOptions.Parse(["--import", "in.json"]).Import);
        Assert.Equal("--export and --import cannot be given together", Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--export", "a", "--import", "b"])).Message);
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--import"]));
    }

    [Fact]
    public void A_bad_value_is_named_in_the_message_as_shown()
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--network", "on\nline"]));
        Assert.Equal("--network takes system, online or offline, not \"on?line\"", e.Message);
    }

    [Theory]
    [InlineData("90x160")]
    [InlineData("179x320")]
    [InlineData("180x319")]
    [InlineData("16385x960")]
    [InlineData("wide")]
    public void A_window_size_outside_the_limits_is_refused_naming_them(string size)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--window", size]));
        Assert.Contains("from 180x320", e.Message, StringComparison.Ordinal);
        Assert.Contains("to 16384x16384", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_smallest_window_is_taken()
    {
        LaunchOptions o = LaunchOptions.Parse(["--window", "180x320"]);
        Assert.Equal((180, 320), (o.WindowWidth, o.WindowHeight));
    }
}
