using System.Reflection.PortableExecutable;
using System.Text;

namespace Release.Tests;

public sealed class WindowsExecutableTests
{
    [SkippableFact]
    public void The_executable_is_a_windowed_program_with_the_games_icon_and_manifest()
    {
        string exe = ReleaseFolders.Require(Path.Combine("win-x64", "Tavoro.exe"), "tools/release.sh publish win-x64");
        PeImage image = PeImage.Read(exe);

        // No console window of its own when double-clicked.
        Assert.Equal(Subsystem.WindowsGui, image.Subsystem);

        // The icon group Explorer shows names every size of the game's icon, and each is in the file.
        PeImage.Resource group = Assert.Single(image.OfType(PeImage.GroupIconType));
        int count = BitConverter.ToUInt16(group.Data, 4);
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int entry = 6 + (i * 14);
            int width = group.Data[entry] == 0 ? 256 : group.Data[entry];
            sizes.Add(width);
            int iconId = BitConverter.ToUInt16(group.Data, entry + 12);
            Assert.Contains(image.OfType(PeImage.IconType), icon => icon.Id == iconId && icon.Data.Length > 0);
        }

        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes.Order());

        // The manifest is the game's own, not the SDK's default.
        string manifest = Encoding.UTF8.GetString(Assert.Single(image.OfType(PeImage.ManifestType)).Data);
        Assert.DoesNotContain("MyApplication.app", manifest, StringComparison.Ordinal);
        Assert.Contains("name=\"TavoroGames.XpTavoro\"", manifest, StringComparison.Ordinal);
        Assert.Contains("PerMonitorV2", manifest, StringComparison.Ordinal);
        Assert.Contains("{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}", manifest, StringComparison.Ordinal); // Windows 10 and 11
        Assert.Contains("level=\"asInvoker\"", manifest, StringComparison.Ordinal);
    }
}
