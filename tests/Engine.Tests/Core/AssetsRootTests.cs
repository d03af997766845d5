/*
 * Checks where Resources looks for the assets folder, given the folder of the binaries. Each case
 * builds that folder under a fresh temporary root, which is deleted even when the assertion fails.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class AssetsRootTests
{
    [Theory]
    [InlineData("XP TAVORO.app/Contents/MacOS", false, "XP TAVORO.app/Contents/Resources/assets")] // the macOS app bundle
    [InlineData("XP TAVORO.app/Contents/MacOS", true, "XP TAVORO.app/Contents/MacOS/assets")] // assets beside the binaries win
    [InlineData("dist/linux-x64", false, "dist/linux-x64/assets")]
    [InlineData("Contents/MacOS-old", false, "Contents/MacOS-old/assets")]
    public void The_assets_are_beside_the_binaries_or_in_the_bundles_resources(string binaries, bool assetsBeside, string expected)
    {
        string root = Directory.CreateTempSubdirectory("assets-root").FullName;
        try
        {
            string folder = Path.Combine(root, binaries);
            Directory.CreateDirectory(folder);
            // Without this folder the expected path does not exist on disk, so the method must
            // return a path even when nothing is there.
            if (assetsBeside)
            {
                Directory.CreateDirectory(Path.Combine(folder, "assets"));
            }

            // The folder is passed with a trailing separator, which must not hide the "MacOS"
            // ending.
            Assert.Equal(Path.Combine(root, expected), Resources.AssetsRootFor(folder + Path.DirectorySeparatorChar));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
