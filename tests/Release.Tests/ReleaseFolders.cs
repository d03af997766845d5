namespace Release.Tests;

/// <summary>
/// Where the release folders are: <c>XP_TAVORO_DIST</c>, else the repository's <c>dist/</c>. A release that was
/// not built is skipped with the reason, unless <c>XP_TAVORO_DIST</c> named the folder (as CI does once it has
/// built them): then it must be there.
/// </summary>
internal static class ReleaseFolders
{
    public const string Variable = "XP_TAVORO_DIST";

    public static string Root
    {
        get
        {
            string? given = Environment.GetEnvironmentVariable(Variable);
            return string.IsNullOrEmpty(given) ? Path.Combine(RepositoryRoot, "dist") : given;
        }
    }

    /// <summary>The repository the tests were built from (where assets/app.json says who the game is).</summary>
    public static string RepositoryRoot
    {
        get
        {
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "XpTavoro.slnx")))
            {
                dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("the repository's root was not found above " + AppContext.BaseDirectory);
            }

            return dir;
        }
    }

    /// <summary>The path of <paramref name="relative"/> in the release folders; skips when it was not built and not asked for.</summary>
    public static string Require(string relative, string howToBuild)
    {
        string path = Path.Combine(Root, relative);
        bool exists = File.Exists(path) || Directory.Exists(path);
        if (!exists && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip.If(true, $"{path} has not been built (build it with {howToBuild}, or name the folder with {Variable})");
        }

        Assert.True(exists, $"{path} is missing from the release folders");
        return path;
    }
}
