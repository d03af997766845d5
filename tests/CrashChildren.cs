/*
 * Finds a child program's dll by climbing from the running test assembly's folder to a directory
 * that holds the child's project. There it first tries the child's output with the same
 * configuration and framework as the tests, then the newest runnable build under the child's bin.
 * It only looks at the disk and builds nothing, so the child must be built beforehand.
 */
namespace Tests;

/// <summary>Finds the programs the crash tests start and kill; shared by the test projects that start one.</summary>
public static class CrashChildren
{
    /// <summary>The dll of the child project <paramref name="name"/> (tests/NAME): built like this test assembly, in that project's own output.</summary>
    public static string Locate(string name)
    {
        string testOutput = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        for (DirectoryInfo? dir = new DirectoryInfo(testOutput); dir is not null; dir = dir.Parent)
        {
            string childProject = Path.Combine(dir.FullName, name);
            if (!File.Exists(Path.Combine(childProject, name + ".csproj")))
            {
                continue;
            }

            // tests/Engine.Tests/bin/Debug/net10.0 -> tests/NAME/bin/Debug/net10.0
            string? testProject = Directory.GetParent(testOutput)?.FullName;
            // Stops at the nearest ancestor with a project file, or at null past the root, which
            // leaves only the search under bin.
            while (testProject is not null && !Directory.EnumerateFiles(testProject, "*.csproj").Any())
            {
                testProject = Directory.GetParent(testProject)?.FullName;
            }

            if (testProject is not null)
            {
                // With tests/Engine.Tests as the test project, the relative part is
                // bin/Debug/net10.0, so a Debug run gets the Debug child.
                string sameLayout = Path.Combine(childProject, Path.GetRelativePath(testProject, testOutput), name + ".dll");
                if (File.Exists(sameLayout))
                {
                    return sameLayout;
                }
            }

            // The newest build may be of another configuration; a dll without its
            // runtimeconfig.json is passed over, as dotnet needs that file to start it.
            string? newest = Directory.Exists(Path.Combine(childProject, "bin"))
                ? Directory.EnumerateFiles(Path.Combine(childProject, "bin"), name + ".dll", SearchOption.AllDirectories)
                    .Where(f => File.Exists(Path.ChangeExtension(f, ".runtimeconfig.json")))
                    .OrderByDescending(File.GetLastWriteTimeUtc)
                    .FirstOrDefault()
                : null;
            if (newest is not null)
            {
                return newest;
            }
        }

        throw new FileNotFoundException($"{name}.dll was not found near {testOutput}; build tests/{name} (the test project references it, so building the tests builds it).");
    }
}
