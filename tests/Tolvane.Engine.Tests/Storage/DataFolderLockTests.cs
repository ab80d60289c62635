/*
 * Checks that a data folder has one lock holder at a time: a second Acquire does not throw but
 * reports HeldElsewhere, and disposing the first frees the folder.
 */
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void One_game_at_a_time_holds_a_data_folder_and_the_next_may_once_it_lets_go()
    {
        var dir = TestFolders.New();
        try
        {
            using (var first = DataFolderLock.Acquire(dir))
            {
                Assert.False(first.HeldElsewhere);
                using var second = DataFolderLock.Acquire(dir);
                Assert.True(second.HeldElsewhere);
                Assert.Contains(dir, second.InUseMessage);
            }
            // Disposed when the try block ends, before the finally deletes the folder.
            using var again = DataFolderLock.Acquire(dir);
            Assert.False(again.HeldElsewhere);
        }
        finally { Directory.Delete(dir, true); }
    }
}
