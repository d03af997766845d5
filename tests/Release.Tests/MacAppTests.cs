/*
 * Checks the zipped macOS app without unpacking it to disk or running it. One test reads
 * Info.plist and follows the names in it to the entries they stand for; the other hands each
 * native binary to MachOFile and checks its signature and the libraries it loads. Both start at
 * OpenArchive, which skips the test when the archive was not built and no release folder was
 * named.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Xml.Linq;

namespace Release.Tests;

/// <summary>The macOS app as a player downloads it: the archive made by <c>tools/release.sh app</c>.</summary>
public sealed class MacAppTests
{
    /// <summary>
    /// Joined to entry names by plain concatenation, so the closing slash matters; zip names use
    /// forward slashes on every platform.
    /// </summary>
    private const string Contents = "XP TAVORO.app/Contents/";

    /// <summary>
    /// The version in app.json is part of the file name, so an archive left over from another
    /// version is not picked up. The caller disposes the archive.
    /// </summary>
    private static ZipArchive OpenArchive()
    {
        using JsonDocument app = JsonDocument.Parse(File.ReadAllText(Path.Combine(ReleaseFolders.RepositoryRoot, "assets", "app.json")));
        string version = app.RootElement.GetProperty("Version").GetString()!;
        string path = ReleaseFolders.Require($"xp-tavoro-{version}-osx-arm64.zip", "tools/release.sh app");
        return ZipFile.OpenRead(path);
    }

    /// <summary>
    /// Reads the top dictionary, where keys and values are siblings that alternate: items 0 and 1
    /// are the first pair, 2 and 3 the second. A repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Plist(ZipArchive archive)
    {
        using Stream stream = archive.GetEntry(Contents + "Info.plist")!.Open();
        XElement dict = XDocument.Load(stream, LoadOptions.None).Root!.Element("dict")!;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        XElement[] items = dict.Elements().ToArray();
        for (int i = 0; i + 1 < items.Length; i += 2)
        {
            // Fails at once if the pairs have slipped, instead of storing values as keys.
            Assert.Equal("key", items[i].Name.LocalName);
            // A boolean is an empty element whose text would be "", so its element name is stored
            // instead.
            values[items[i].Value] = items[i + 1].Name.LocalName is "true" or "false" ? items[i + 1].Name.LocalName : items[i + 1].Value;
        }

        return values;
    }

    /// <summary>
    /// An entry's stream decompresses as it is read, so it is copied whole into memory to allow
    /// indexing.
    /// </summary>
    private static byte[] Bytes(ZipArchiveEntry entry)
    {
        using var memory = new MemoryStream();
        using (Stream stream = entry.Open())
        {
            stream.CopyTo(memory);
        }

        return memory.ToArray();
    }

    [SkippableFact]
    public void The_bundle_says_who_the_game_is_and_holds_what_it_names()
    {
        using ZipArchive archive = OpenArchive();
        using JsonDocument app = JsonDocument.Parse(File.ReadAllText(Path.Combine(ReleaseFolders.RepositoryRoot, "assets", "app.json")));
        Dictionary<string, string> plist = Plist(archive);

        // A key missing from the plist throws at the lookup, which fails the test too.
        Assert.Equal(app.RootElement.GetProperty("ReverseDomainId").GetString(), plist["CFBundleIdentifier"]);
        Assert.Equal(app.RootElement.GetProperty("Version").GetString(), plist["CFBundleShortVersionString"]);
        Assert.Equal(app.RootElement.GetProperty("Version").GetString(), plist["CFBundleVersion"]);
        Assert.Equal("XP TAVORO", plist["CFBundleName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("6.0", plist["CFBundleInfoDictionaryVersion"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);
        // Exactly two numbers: "12.0" passes, "12" and "12.0.1" do not.
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);

        // The executable it names is there, executable by everyone (the archive keeps Unix modes).
        ZipArchiveEntry executable = archive.GetEntry(Contents + "MacOS/" + plist["CFBundleExecutable"])!;
        Assert.NotNull(executable);
        // The Unix mode sits in the upper 16 bits; the mask keeps the nine permission bits. For a
        // regular file with mode 755 the upper half is 0x81ED, and 0x81ED & 0x1FF gives 0x1ED,
        // binary 111101101.
        int mode = (executable.ExternalAttributes >> 16) & 0x1FF;
        // Asks for at least 755: 775 passes as well, 744 does not.
        Assert.Equal(0b111_101_101, mode & 0b111_101_101);

        // The icon it names is an .icns file, and the game's assets are in Resources, where the engine looks.
        ZipArchiveEntry icon = archive.GetEntry(Contents + "Resources/" + plist["CFBundleIconFile"])!;
        Assert.NotNull(icon);
        // The entry is looked up by the plist's value as it stands, so that value must include the
        // file extension.
        Assert.Equal("icns"u8.ToArray(), Bytes(icon)[..4]);
        Assert.NotNull(archive.GetEntry(Contents + "Resources/assets/Config.json"));
        Assert.NotNull(archive.GetEntry(Contents + "Resources/assets/app.json"));
        Assert.Null(archive.GetEntry(Contents + "MacOS/assets/Config.json"));
        Assert.All(archive.Entries, e => Assert.StartsWith("XP TAVORO.app/", e.FullName, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Every_library_is_inside_the_bundle_and_every_binary_is_signed()
    {
        using ZipArchive archive = OpenArchive();
        // Keys are paths below Contents/MacOS, so a file in a subfolder keeps the folder in its
        // key. Folder entries have an empty Name and are left out.
        var inMacOS = archive.Entries
            .Where(e => e.FullName.StartsWith(Contents + "MacOS/", StringComparison.Ordinal) && e.Name.Length > 0)
            .ToDictionary(e => e.FullName[(Contents.Length + "MacOS/".Length)..], StringComparer.Ordinal);
        // Binaries are told by their first bytes, since the main executable has no extension to go
        // by.
        var binaries = inMacOS.Select(e => (e.Key, Data: Bytes(e.Value))).Where(b => MachOFile.IsMachO(b.Data)).ToList();
        // These three also keep the loop below from passing on an empty list.
        Assert.Contains(binaries, b => b.Key == "Tavoro");
        Assert.Contains(binaries, b => b.Key == "libSDL3.dylib");
        Assert.Contains(binaries, b => b.Key == "libSkiaSharp.dylib");

        foreach ((string name, byte[] data) in binaries)
        {
            MachOFile file = MachOFile.Read(data);
            // Apple silicon runs only signed code: each binary carries its (ad hoc) signature.
            Assert.True(file.Signed, $"{name} is not signed");
            foreach (string library in file.Libraries)
            {
                // macOS supplies these itself, so they are not looked for in the bundle.
                if (library.StartsWith("/usr/lib/", StringComparison.Ordinal) || library.StartsWith("/System/Library/", StringComparison.Ordinal))
                {
                    continue;
                }

                // Anything else is found beside the binary, in Contents/MacOS.
                Assert.True(library.StartsWith('@'), $"{name} loads {library} from outside the bundle");
                string file2 = library[(library.IndexOf('/', StringComparison.Ordinal) + 1)..];
                Assert.True(inMacOS.ContainsKey(file2), $"{name} loads {library}, which is not in Contents/MacOS");
            }
        }
    }
}
