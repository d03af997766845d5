/*
 * Checks that MessageBox.Wrap breaks long messages into lines of limited length without losing
 * text, also where a path or a name has no space to break at.
 */
namespace Engine.Desktop.Tests;

public sealed class MessageBoxTests
{
    [Theory]
    [InlineData("XP TAVORO is already running on the data folder /home/someone/.local/share/xp-tavoro; its window has been brought to the front.")]
    [InlineData("XP TAVORO is already running on the data folder /very/long/path/that/goes/on/and/on/without/end/through/folders/and/folders/xp-tavoro. Close it.")]
    [InlineData("a /averyveryveryveryveryveryveryveryveryveryveryveryveryveryveryverylongnamewithoutseparators b")]
    [InlineData("two\nparagraphs stay two, each wrapped where it is longer than the line of the message box allows")]
    public void A_message_is_wrapped_to_lines_the_box_can_show_and_loses_nothing(string message)
    {
        string wrapped = MessageBox.Wrap(message, MessageBox.LineLength);
        string[] lines = wrapped.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= MessageBox.LineLength, $"\"{l}\" is {l.Length} characters"));
        // Wrapping may trade a space for a line break, so both are removed from each side before
        // comparing; a lost or doubled character still shows.
        Assert.Equal(message.Replace("\n", string.Empty).Replace(" ", string.Empty), wrapped.Replace("\n", string.Empty).Replace(" ", string.Empty));
        Assert.True(lines.Length >= message.Split('\n').Length);
    }

    [Fact]
    public void A_path_too_long_for_a_line_is_cut_after_a_separator()
    {
        string wrapped = MessageBox.Wrap("in /home/someone/games/with/a/long/folder/name/and/more/xp-tavoro-data-folder now", 40);
        // The last line ends with the message itself, so it is exempt. The first is not: the path
        // must begin right after "in", not on a line of its own.
        Assert.All(wrapped.Split('\n').SkipLast(1), l => Assert.EndsWith("/", l, StringComparison.Ordinal));
    }
}
