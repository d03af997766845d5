using Platform.GameServices;
using Platform.GameServices.Local;

namespace EndToEnd.Tests.Harness;

/// <summary>Fresh data folders for a run of the program, optionally with a player the platform signs in by itself.</summary>
public static class DataFolders
{
    /// <summary>A new, empty folder under the temporary folder.</summary>
    public static string New(string kind = "xp-tavoro-e2e")
    {
        string path = Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Creates a profile in the folder's local platform and remembers it, as a returning player.</summary>
    public static UserProfile RememberNewPlayer(string dataDir, string name)
    {
        using LocalGameStore store = LocalGameStore.InFolder(dataDir);
        UserProfile player = store.CreateProfile(name);
        store.Remember(player.UserId);
        return player;
    }
}
