/*
 * Gives a test a folder of its own, named by a new GUID so that tests running side by side do not
 * meet, and deletes it with its contents on Dispose.
 */
namespace Platform.Tests.GameServices;

/// <summary>A fresh folder under the temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "xp-tavoro-platform-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A failed delete only leaves a folder behind and does not fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
