/*
 * Tests how DeviceProfiles keeps sign-in data for several servers in one file on the device. A
 * test loads the profiles of a server, changes the object, and saves it by passing its snapshot to
 * Write; another Load then shows what the file really holds. The remaining tests put a readable or
 * broken file in place first and check what Load does with it.
 */
using Engine.Core;
using Platform.GameServices.Online;
using Services.Contracts;

namespace Platform.Tests.GameServices.Online;

/// <summary>
/// The tests read and set Unix file modes, which .NET does not support on Windows. The attribute
/// informs the platform analyzer; it does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeviceProfilesTests : IDisposable
{
    private static readonly Uri Home = new("http://127.0.0.1:5080/");
    private static readonly Uri Other = new("https://games.example/");
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _lines = new();
    private readonly Log _log;

    public DeviceProfilesTests() => _log = new Log(_lines);

    public void Dispose() => _folder.Dispose();

    private string FilePath => Path.Combine(_folder.Path, DeviceProfiles.FileName);

    /// <summary>
    /// Reads the file anew on each call, so two results share nothing but what was written to disk.
    /// </summary>
    private DeviceProfiles Load(Uri server) => DeviceProfiles.Load(_folder.Path, server, _log, TimeProvider.System);

    [Fact]
    public void Each_servers_profiles_are_kept_apart_in_one_private_file()
    {
        DeviceProfiles home = Load(Home);
        string credential = DeviceCredentials.Create();
        home.Put(new DeviceProfile(credential, "p0000000000000001", "Ana", []));
        home.Remembered = "p0000000000000001";
        DeviceProfiles.Write(home.FilePath, home.Snapshot());

        // Loaded after Home was saved, so the file already exists but has nothing for this server.
        // Writing it must leave Home's entry and its remembered player in place, which the loads
        // below check.
        DeviceProfiles other = Load(Other);
        Assert.Empty(other.Profiles);
        other.Put(new DeviceProfile(DeviceCredentials.Create(), "p0000000000000002", "Bo", []));
        DeviceProfiles.Write(other.FilePath, other.Snapshot());

        DeviceProfiles again = Load(Home);
        Assert.Equal(("Ana", credential), (again.Profiles.Single().Name, again.Profiles.Single().Credential));
        Assert.Equal("p0000000000000001", again.Remembered);
        Assert.Equal("Bo", Load(Other).Profiles.Single().Name);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // The text form must leave the credential out, so that printing a profile to a log does
        // not reveal it.
        Assert.DoesNotContain(credential, again.Profiles.Single().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_others_can_read_is_made_private_and_a_damaged_one_is_kept_aside()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"servers\": {} }");
        // Gives the group and others read access. The file is valid, so the next Load has no
        // damage to deal with and must tighten the mode by itself.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Load(Home);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));

        // Breaks off in the middle of a property name, as an interrupted write might. Load must
        // start empty, keep this text under another name and log where it went.
        File.WriteAllText(FilePath, "{ \"servers\": { \"http://127.0.0.1:5080/\": { \"profiles\": [ { \"cred");
        DeviceProfiles fresh = Load(Home);
        Assert.Empty(fresh.Profiles);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, DeviceProfiles.FileName + ".damaged-*"));
        Assert.EndsWith("\"cred", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(_lines.Messages, l => l.Contains("it was kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_damaged_files_within_one_second_are_both_kept()
    {
        // This clock does not move by itself, so both files get the same time stamp and the second
        // needs a suffix to avoid overwriting the first.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        File.WriteAllText(FilePath, "first {");
        Assert.Empty(DeviceProfiles.Load(_folder.Path, Home, _log, time).Profiles);
        File.WriteAllText(FilePath, "second {");
        Assert.Empty(DeviceProfiles.Load(_folder.Path, Home, _log, time).Profiles);

        // In ordinal order a name comes before a longer one that begins with it, so the plain
        // stamp precedes the one with "-2", and the contents can be compared in the order of
        // damage.
        string[] kept = Directory.GetFiles(_folder.Path, DeviceProfiles.FileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([FilePath + ".damaged-20250304T050607Z", FilePath + ".damaged-20250304T050607Z-2"], kept);
        Assert.Equal(["first {", "second {"], kept.Select(File.ReadAllText));
    }
}
