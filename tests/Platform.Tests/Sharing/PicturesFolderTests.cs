/*
 * Checks where screenshots are put and how their files are named. Resolve takes the environment as
 * a function, so the cases need no real variables. Save is given a folder and a fixed time, and
 * writes real files.
 */
using Platform.Sharing;

namespace Platform.Tests.Sharing;

public sealed class PicturesFolderTests
{
    /// <summary>
    /// A relative, empty or missing XDG_PICTURES_DIR falls back to Pictures under HOME, and the
    /// game's own folder is added either way.
    /// </summary>
    [Theory]
    [InlineData("/srv/pics", "/home/p", "/srv/pics/XP TAVORO")]
    [InlineData("pics", "/home/p", "/home/p/Pictures/XP TAVORO")]
    [InlineData("", "/home/p", "/home/p/Pictures/XP TAVORO")]
    [InlineData(null, "/home/p", "/home/p/Pictures/XP TAVORO")]
    public void The_pictures_folder_is_the_xdg_one_when_absolute_else_pictures_at_home(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, PicturesFolder.Resolve(name => name switch
        {
            "XDG_PICTURES_DIR" => xdg,
            "HOME" => home,
            _ => null,
        }));
    }

    [Fact]
    public void A_saved_picture_never_replaces_an_earlier_one()
    {
        // The folder is not created here; Save has to do that.
        string folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-share-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var now = new DateTime(2026, 12, 22, 21, 34, 5);
            string first = PicturesFolder.Save(folder, now, [1]);
            // Both pictures fall in the same second and would share a name, so the second gets
            // "-2" and the first keeps its byte.
            string second = PicturesFolder.Save(folder, now, [2]);
            Assert.Equal("xp-tavoro-20261222-213405.png", Path.GetFileName(first));
            Assert.Equal("xp-tavoro-20261222-213405-2.png", Path.GetFileName(second));
            Assert.Equal([1], File.ReadAllBytes(first));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
