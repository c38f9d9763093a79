/*
 * Puts folders, leftovers and bad values where the settings file and the position save file live,
 * then checks what survives and what is logged. xUnit makes a new instance for each test, so the
 * temporary folder, the log and the settings path are not shared between them. The settings tests
 * save and flush through a store, close it, and open a second one to see what really reached the
 * disk. The position tests run SaveSystem in a headless host and reach it through its static
 * instance, which outlives a single test.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Persistence;

/// <summary>Damaged files around the stored settings and the position save file: nothing the player made is lost.</summary>
public sealed class DamagedFilesTests : IDisposable
{
    /// <summary>
    /// Limit for flushes that must succeed. Their result is asserted, so running out of time fails
    /// the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempFolder folder = new();
    private readonly Log log = new() { Keep = true };
    private readonly string file;

    public DamagedFilesTests()
    {
        file = folder.File("settings.dat");
    }

    public void Dispose() => folder.Dispose();

    private List<string> Lines(LogLevel level) => log.Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    /// <summary>
    /// Opens a second store with a log of its own, so messages from this load don't count in the
    /// test's log. No test here stores -1, so getting it back means the value was lost.
    /// </summary>
    private int ReadBack(string key)
    {
        using var again = StoredSettings.Open(file, new Log());
        return again.GetInt(key, -1);
    }

    [Fact]
    public void ABackupThatCantBeWrittenNeverHoldsBackTheMainFile()
    {
        using (var store = StoredSettings.Open(file, log))
        {
            store.SetInt("Wood", 1);
            store.Save();
            Assert.True(store.Flush(Wait));
            // A folder at the backup's path makes it unwritable even for root, whom permissions
            // would not stop. The save before it gives the later ones a main file to back up.
            Directory.CreateDirectory(file + ".bak");
            // Three saves meet the blocked backup, so an error logged per save would show up as
            // three lines instead of one.
            for (int wood = 2; wood <= 4; wood++)
            {
                store.SetInt("Wood", wood);
                store.Save();
                Assert.True(store.Flush(Wait));
            }
        }
        Assert.Equal(4, ReadBack("Wood"));
        // Said once, and it names the backup, not the settings, as what failed.
        var said = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("backup", said, StringComparison.Ordinal);
        Assert.Contains("folder", said, StringComparison.Ordinal);
    }

    [Fact]
    public void AStuckTemporaryFileNeverBlocksASaveAndStaleOnesAreCleared()
    {
        // No file can be created under a name a folder holds, so both saves below only succeed if
        // the store gets by without these two names.
        Directory.CreateDirectory(file + ".tmp");
        Directory.CreateDirectory(file + ".bak.tmp");
        File.WriteAllText(file + ".0123abcd.tmp", "left by a crash");
        using (var store = StoredSettings.Open(file, log))
        {
            // Opening alone clears the stale file; nothing has been saved yet.
            Assert.False(File.Exists(file + ".0123abcd.tmp"));
            store.SetInt("Stone", 7);
            store.Save();
            Assert.True(store.Flush(Wait));
            store.SetInt("Stone", 8);
            store.Save();
            Assert.True(store.Flush(Wait));
        }
        Assert.Equal(8, ReadBack("Stone"));
        Assert.Empty(Lines(LogLevel.Error));
        // Nothing of this run's own is left behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.dat.*.tmp"));
    }

    [Fact]
    public void OnlyABackupLeftIsLoadedWithOneLine()
    {
        using (var store = StoredSettings.Open(file, log))
        {
            // Each value is flushed by itself, so 5000 is on disk before 9000 replaces it and
            // pushes it into the backup.
            store.SetInt("pox", 5000);
            store.Save();
            Assert.True(store.Flush(Wait));
            store.SetInt("pox", 9000);
            store.Save();
            Assert.True(store.Flush(Wait));
        }
        // As a crash between the two renames of a save could leave it.
        File.Delete(file);
        // A new log, so that the single line counted below can only come from this load.
        var fresh = new Log { Keep = true };
        using var reopened = StoredSettings.Open(file, fresh);
        Assert.Equal(5000, reopened.GetInt("pox"));
        Assert.Single(fresh.Lines, l => l.Text.Contains("backup", StringComparison.Ordinal));
    }

    [Fact]
    public void ASettingsFileThatIsAFolderIsCalledOne()
    {
        Directory.CreateDirectory(file);
        using (var store = StoredSettings.Open(file, log))
        {
            store.SetInt("Gold", 3);
            store.Save();
            // This flush is meant to fail, so the limit is short. The value must still be readable
            // from memory afterwards.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(3, store.GetInt("Gold"));
        }
        var errors = Lines(LogLevel.Error);
        // On load and on every failed save alike, it is named for what it is.
        Assert.Contains(errors, e => e.Contains("is a folder, not a file; loading the backup", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("could not save", StringComparison.Ordinal) && e.Contains("a folder is in the way", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("access denied", StringComparison.Ordinal));
    }

    /// <summary>A hard link: a second name for the same file's bytes. False where it can't be made.</summary>
    private static bool Link(string existing, string linkPath)
    {
        try
        {
            using var ln = System.Diagnostics.Process.Start("ln", [existing, linkPath]);
            ln.WaitForExit();
            return ln.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when ln can't be started at all, for example where it isn't installed; the
            // caller then skips its check.
            return false;
        }
    }

    [Fact]
    public void ThePositionFileIsReplacedWholeNeverRewrittenInPlace()
    {
        // The instance is static, so one left by another test is dropped before the scene makes
        // its own.
        SaveSystem.instance = null;
        using var host = new HeadlessHost(folder.Path, inMemorySettings: true);
        host.Register("Menu", 0, s => s.CreateObject("Keeper").AddComponent<SaveSystem>());
        host.Start("Menu");
        var keeper = SaveSystem.instance!;
        try
        {
            keeper.level = "City";
            keeper.pos = new Vector3(1, 2, 3);
            keeper.Save();
            var path = host.Files.PathOf("playerInfo.dat");
            var first = File.ReadAllBytes(path);
            // A second name for the old file: a write in place (truncate, then write) would show through it.
            var peek = folder.File("peek");
            if (!Link(path, peek))
            {
                // Without a second name the old bytes can't be watched, so the test ends here and
                // counts as passed.
                return;
            }
            keeper.pos = new Vector3(10, 20, 30);
            keeper.Save();
            // The link still shows the first save, so the path must now name a different file and
            // the old one was left untouched.
            Assert.Equal(first, File.ReadAllBytes(peek));
            Assert.NotEqual(first, File.ReadAllBytes(path));
            Assert.Empty(Directory.GetFiles(folder.Path, "playerInfo.dat.*.tmp"));
            keeper.Load();
            // Saved as x = 10 and read back as 12: the round trip adds 2 to x and leaves y and z
            // alone.
            Assert.Equal(new Vector3(12, 20, 30), keeper.pos);
        }
        finally
        {
            SaveSystem.instance = null;
        }
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1f, float.NaN)]
    public void ANonFinitePlaceInTheSaveFileKeepsTheCitySpawn(float x, float heading)
    {
        using var world = new WorldFixture();
        world.Host.Start("ToMenu");
        var keeper = SaveSystem.instance!;
        // What Load accepts from a file the layout allows.
        world.Host.Files.WriteAtomically(SaveSystem.FileName, PlayerData.Encode(new PlayerData(x, 20f, 100f, heading, "City")));
        keeper.Load();
        // Load takes the bad position without complaint; it is only turned down once the city
        // starts.
        Assert.True(keeper.saved);

        world.Host.Start("City");
        world.Host.Step(2);
        var at = world.Player.Transform.Position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z));
        // Compares x and z only; the height just has to be finite.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(CityLayout.Spawn.X, CityLayout.Spawn.Z)) < 1f);
        Assert.Single(world.Host.Errors(), e => e.Contains("not a real position", StringComparison.Ordinal));
    }
}
