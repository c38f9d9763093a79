/*
 * Checks DataFolderLock against real files in a temporary folder: which paths Problem accepts, the
 * reason it gives for the rest, and when TryTake hands out the lock. The lock file begins with the
 * holder's process id, and the lock test writes its own versions with a program name on the second
 * line. A running sleep process plays the other holder, so its id can be alive, alive under
 * another name, or ended.
 */
using System.Diagnostics;
using Mirelo.Engine;

namespace Mirelo.Tests.Persistence;

[SideBySide]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AFolderThatCantHoldTheFilesIsNamedWithItsReason()
    {
        File.WriteAllText(folder.File("a-file"), "x");
        Assert.Null(DataFolderLock.Problem(folder.File("new/deeper")));
        Assert.True(Directory.Exists(folder.File("new/deeper")));
        Assert.Empty(Directory.GetFiles(folder.File("new/deeper"))); // the probe is gone
        Assert.Equal("it is a file, not a folder", DataFolderLock.Problem(folder.File("a-file")));
        Assert.Equal("it is a file, not a folder", DataFolderLock.Problem("/dev/null"));
        Assert.Equal("no folder was named", DataFolderLock.Problem(""));
        // The reason names the file that stands in the way, two levels up, not the path that was
        // asked about.
        Assert.Equal(folder.File("a-file") + " is a file, so no folder can be made in it", DataFolderLock.Problem(folder.File("a-file/under/deeper")));
    }

    [Fact]
    public void ALiveGamesLockKeepsOthersOffAndAGoneOnesIsTakenOver()
    {
        var dir = folder.Path;
        var lockFile = folder.File(DataFolderLock.FileName);
        using (var mine = DataFolderLock.TryTake(dir, out _))
        {
            Assert.NotNull(mine);
            Assert.StartsWith(Environment.ProcessId + "\n", File.ReadAllText(lockFile));
        }
        Assert.False(File.Exists(lockFile));

        using var other = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            File.WriteAllText(lockFile, $"{other.Id}\nsleep\n");
            Assert.Null(DataFolderLock.TryTake(dir, out int holder));
            Assert.Equal(other.Id, holder);
            Assert.True(File.Exists(lockFile));

            // The same process id now running some other program: the game that wrote it is gone.
            File.WriteAllText(lockFile, $"{other.Id}\nMirelo\n");
            using (var taken = DataFolderLock.TryTake(dir, out _))
            {
                Assert.NotNull(taken);
            }
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }
        // Id and name match as in the refused case, so only the ended process lets TryTake
        // succeed; WaitForExit matters because Kill can return before the process is gone.
        File.WriteAllText(lockFile, $"{other.Id}\nsleep\n"); // its process has ended
        using var again = DataFolderLock.TryTake(dir, out _);
        Assert.NotNull(again);
        Assert.StartsWith(Environment.ProcessId + "\n", File.ReadAllText(lockFile));
    }
}
