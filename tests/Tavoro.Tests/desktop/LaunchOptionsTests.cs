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
    public void A_bad_value_is_named_in_the_message_as_shown()
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--network", "on\nline"]));
        Assert.Equal("--network takes system, online or offline, not \"on?line\"", e.Message);
    }
}
