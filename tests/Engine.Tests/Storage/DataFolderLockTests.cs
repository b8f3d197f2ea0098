/*
 * Checks that DataFolderLock gives a folder to one holder at a time, and that a folder in use and
 * an unusable folder raise different exceptions.
 */
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tapetoss-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_held_folder_refuses_a_second_holder_until_the_first_lets_it_go()
    {
        var first = DataFolderLock.Acquire(dir);
        var held = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(dir));
        Assert.Contains($"already running with the data folder '{dir}'", held.Message, StringComparison.Ordinal);
        first.Dispose();
        // Acquiring again succeeds only because the first lock was disposed. The lock file stays
        // behind afterwards, so its mere existence does not mean the folder is held.
        DataFolderLock.Acquire(dir).Dispose();
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
    }

    [Fact]
    public void A_lock_file_that_is_a_folder_makes_the_folder_unusable_not_held()
    {
        // A folder under the lock file's name makes it impossible to open as a file.
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
        var ex = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(dir));
        Assert.Contains("game.lock' in the data folder is a folder, not a file", ex.Message, StringComparison.Ordinal);
    }
}
