using Engine.Core;
using Engine.Storage;

namespace Tavoro.Tests.Desktop;

public sealed class SingleInstanceTests
{
    [Fact]
    public void A_folder_in_place_of_the_lock_file_is_a_clear_message_and_is_left_as_it_is()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
        string lockPath = Path.Combine(dataDir, SingleInstance.LockFileName);
        Directory.CreateDirectory(lockPath);
        try
        {
            StorageException e = Assert.Throws<StorageException>(() => SingleInstance.TryAcquire(dataDir, new Log(new CapturingLogSink())));

            Assert.Equal($"The data folder's lock file '{lockPath}' is a folder, so the game cannot tell whether another copy is running; move that folder away and start again.", e.Message);
            Assert.True(Directory.Exists(lockPath));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
