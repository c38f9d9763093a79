/*
 * Follows SaveStatus, the object that file writers share to report whether saving works. A folder
 * created under the name of a save file makes writes to it fail, and deleting that folder brings
 * the disk back. The first two tests check when Failing rises and falls, for direct writes and for
 * the settings' retrying writer. The last opens a folder with saving turned off and compares its
 * files before and after.
 */
using Mirelo.Engine;

namespace Mirelo.Tests.Persistence;

[SideBySide]
public sealed class SaveStatusTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheMarkStaysUntilEveryFailingWriterHasSavedAgain()
    {
        var status = new SaveStatus();
        var files = new DataFiles(folder.File("data"), status);
        var blocked = files.PathOf("playerInfo.dat");
        Directory.CreateDirectory(blocked); // a folder in the way fails the write, even for root
        Assert.ThrowsAny<IOException>(() => files.WriteAtomically("playerInfo.dat", [1, 2, 3]));
        Assert.True(status.Failing);

        using (var settings = StoredSettings.Open(files.PathOf("settings.dat"), new Log(), status))
        {
            settings.SetInt("pox", 5);
            settings.Save();
            Assert.True(settings.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.True(status.Failing); // the settings saved; the position file still hasn't

        // Removing the obstacle isn't enough to clear the failure; it takes a successful write of
        // the same file.
        Directory.Delete(blocked);
        files.WriteAtomically("playerInfo.dat", [1, 2, 3]);
        Assert.False(status.Failing);
    }

    [Fact]
    public void TheSettingsWriterRaisesTheMarkWhileItRetriesAndLowersItWhenTheDiskIsBack()
    {
        var status = new SaveStatus();
        var files = new DataFiles(folder.File("data"), status);
        var file = files.PathOf("settings.dat");
        Directory.CreateDirectory(file);
        using var settings = StoredSettings.Open(file, new Log(), status);
        settings.SetInt("Wood", 3);
        settings.Save();
        // Flush returns false because the write can't finish within its 300 ms, yet the value
        // stays pending: the later Flush succeeds without another Save.
        Assert.False(settings.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.True(status.Failing);

        Directory.Delete(file);
        Assert.True(settings.Flush(TimeSpan.FromSeconds(5))); // the writer retries on its own
        Assert.False(status.Failing);
    }

    [Fact]
    public void PlayingWithoutSavingReadsWhatIsThereAndWritesNothing()
    {
        var dir = new DataFiles(folder.File("data")).Directory;
        // No Flush is needed here, as disposing the settings finishes the write; the listing below
        // and the 7 read back depend on it.
        using (var first = StoredSettings.Open(Path.Combine(dir, "settings.dat"), new Log()))
        {
            first.SetInt("Gold", 7);
            first.Save();
        }
        File.WriteAllBytes(Path.Combine(dir, "settings.dat.0123.tmp"), [9]); // another game's write under way
        // Write times are kept beside the names, so rewriting a file shows up even if its name
        // stays the same, and so does clearing the other game's temporary file.
        var before = Directory.GetFiles(dir).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray();

        var status = new SaveStatus(saving: false);
        var files = new DataFiles(dir, status);
        using (var settings = StoredSettings.Open(files.PathOf("settings.dat"), new Log(), status))
        {
            Assert.Equal(7, settings.GetInt("Gold"));
            settings.SetInt("Gold", 8);
            settings.Save();
            // With saving off there is nothing to wait for, so Flush reports success although the
            // 8 never reaches the file.
            Assert.True(settings.Flush(TimeSpan.FromSeconds(1)));
        }
        files.WriteAtomically("playerInfo.dat", [1]);
        files.ClearStaleTemps("settings.dat");
        using (var s = files.Create("x.dat"))
        {
            s.Write([1]);
        }
        Assert.Equal(before, Directory.GetFiles(dir).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray());
        // Neither building DataFiles nor asking it for a file may create the folder when saving is
        // off.
        Assert.False(new DataFiles(folder.File("never-made"), new SaveStatus(saving: false)).Exists("settings.dat"));
        Assert.False(Directory.Exists(folder.File("never-made")));
    }
}
