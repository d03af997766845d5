/*
 * Checks measuring, shortening and wrapping of text with one font set shared by the tests. No
 * width is written down: the tests measure with TextMeasure.Width first and hold Ellipsize and
 * Wrap to that, so they do not depend on the fonts' exact metrics. The threaded test takes its
 * reference widths on one thread before the parallel part starts.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextMeasureTests
{
    private static readonly FontSet Fonts = FontSet.For(RepoAssets.Root);

    [Theory]
    [InlineData("Jonathan Livingston Seagull", false)]
    [InlineData("\u2068محمد علي محمد علي محمد علي\u2069", true)]
    [InlineData("\u2068李小龙 李小龙 李小龙 李小龙\u2069", true)]
    public void A_long_name_is_shortened_to_its_width_with_an_ellipsis_and_keeps_its_isolation(string name, bool isolated)
    {
        float whole = TextMeasure.Width(Fonts, name, 24, FontWeight.Bold);
        string shown = TextMeasure.Ellipsize(Fonts, name, whole / 2f, 24, FontWeight.Bold);
        Assert.EndsWith(isolated ? TextMeasure.Ellipsis + "\u2069" : TextMeasure.Ellipsis, shown);
        Assert.Equal(isolated, shown.StartsWith('\u2068'));
        // The lower bound of a third catches a name cut much shorter than the half it was given.
        Assert.InRange(TextMeasure.Width(Fonts, shown, 24, FontWeight.Bold), whole / 3f, whole / 2f);

        // A name that fits is kept whole; no room at all leaves the ellipsis alone.
        Assert.Equal(name, TextMeasure.Ellipsize(Fonts, name, whole + 1f, 24, FontWeight.Bold));
        Assert.Equal(isolated ? "\u2068" + TextMeasure.Ellipsis + "\u2069" : TextMeasure.Ellipsis, TextMeasure.Ellipsize(Fonts, name, 1f, 24, FontWeight.Bold));
    }

    [Fact]
    public void Runtimes_on_several_threads_measure_at_once_each_at_its_own_size()
    {
        // Headless hosts lay out on threads of their own; a measuring font shared between them took one
        // thread's size for another's and shortened names that fitted.
        float[] sizes = [12, 17, 24, 32, 48, 64];
        float[] alone = sizes.Select(size => TextMeasure.Width(Fonts, "Jonathan Livingston Seagull", size, FontWeight.Bold)).ToArray();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                // Shifts the sizes by worker, so at the same i worker 0 measures at 12 while
                // worker 1 measures at 17.
                int k = (i + worker) % sizes.Length;
                Assert.Equal(alone[k], TextMeasure.Width(Fonts, "Jonathan Livingston Seagull", sizes[k], FontWeight.Bold));
            }
        });
    }

    [Fact]
    public void A_message_is_broken_between_words_into_lines_that_fit_and_the_last_is_shortened()
    {
        const string message = "Can't reach the game services at games.example.org, so Ida keeps its name for now. Try again when the server is back.";
        IReadOnlyList<string> lines = TextMeasure.Wrap(Fonts, message, 300f, 18f, FontWeight.Bold);
        Assert.True(lines.Count >= 3, string.Join(" | ", lines));
        // Joining with single spaces gives the message back, so a break replaces one space and
        // loses no word.
        Assert.Equal(message, string.Join(' ', lines));
        Assert.All(lines, l => Assert.True(TextMeasure.Width(Fonts, l, 18f, FontWeight.Bold) <= 300f, l));

        IReadOnlyList<string> two = TextMeasure.Wrap(Fonts, message, 300f, 18f, FontWeight.Bold, maxLines: 2);
        Assert.Equal(2, two.Count);
        // A line limit leaves the first line as it was and shortens the second.
        Assert.Equal(lines[0], two[0]);
        Assert.EndsWith(TextMeasure.Ellipsis, two[1]);
        Assert.True(TextMeasure.Width(Fonts, two[1], 18f, FontWeight.Bold) <= 300f, two[1]);
        // Empty text gives no lines, not one empty line.
        Assert.Empty(TextMeasure.Wrap(Fonts, string.Empty, 300f, 18f, FontWeight.Bold));
    }
}
