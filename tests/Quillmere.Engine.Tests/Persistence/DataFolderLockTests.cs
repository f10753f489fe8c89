/*
 * Checks that a data folder lock admits one holder at a time, is free again after its holder dies
 * or disposes it, and reports failure as a single line of text.
 */
namespace Quillmere.Engine.Tests;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_folder_held_by_another_process_is_refused_with_one_line_and_is_free_once_that_process_dies()
    {
        using var temp = new TempDirectory();
        string lockFile = temp.File("quillmere.lock");
        DataFolderLockResult second = default;
        string? error = null;

        // The callback runs while the other process holds the lock, so the outcome is stored in
        // outer variables and asserted afterwards. A lock acquired here by mistake is disposed, so
        // it cannot spoil the later steps.
        CrashProbe.RunWhileReady(() =>
        {
            second = DataFolderLock.TryAcquire(lockFile, out var held, out error);
            held?.Dispose();
        }, "lock", temp.Path, "quillmere.lock");

        Assert.Equal(DataFolderLockResult.InUse, second);
        Assert.Equal("the data folder is in use by another running game (" + lockFile + " is locked)", error);
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(lockFile, out var mine, out _));
        using (mine)
        {
            Assert.True(mine!.IsHeld);
            // A second attempt from the same process is refused too.
            Assert.Equal(DataFolderLockResult.InUse, DataFolderLock.TryAcquire(lockFile, out _, out _));
        }
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(lockFile, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_fails_with_one_line()
    {
        using var temp = new TempDirectory();
        string lockFile = temp.File("quillmere.lock");
        // A directory sitting at the lock file's path makes opening it as a file fail, which must
        // count as Failed and not as InUse.
        Directory.CreateDirectory(lockFile);

        Assert.Equal(DataFolderLockResult.Failed, DataFolderLock.TryAcquire(lockFile, out var held, out string? error));
        Assert.Null(held);
        Assert.StartsWith("cannot lock the data folder with " + lockFile + ": ", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error!);
    }
}
