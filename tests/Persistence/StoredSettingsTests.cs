/*
 * Tests StoredSettings from its in-memory rules to what it leaves on disk. Most tests write
 * through one store, close or flush it, then open another on the same path, so a value only counts
 * once it has come back from the file. Set changes memory, Save marks a version for the writer,
 * and Flush waits until that version is written. The damage tests start from a main file and a
 * backup holding different values, so the value loaded tells which of the two was used. A log that
 * keeps its lines shows whether a problem was reported, and how often.
 */
using Mirelo.Engine;

namespace Mirelo.Tests.Persistence;

[SideBySide]
public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// Limit for flushes that must succeed; as the result is asserted, a stuck writer fails the
    /// test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempFolder folder = new();
    private readonly Log log = new() { Keep = true };
    private readonly string file;

    public StoredSettingsTests()
    {
        file = folder.File("settings.dat");
    }

    public void Dispose() => folder.Dispose();

    private StoredSettings OpenStore() => StoredSettings.Open(file, log);

    /// <summary>
    /// Keeps the order of the log, which the test with two bad files relies on to tell the main
    /// file's error from the backup's.
    /// </summary>
    private string[] Errors()
    {
        var errors = new List<string>();
        foreach (var line in log.Lines)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add(line.Text);
            }
        }
        return errors.ToArray();
    }

    /// <summary>Leaves "level" = 2 in the main file and "level" = 1 in the backup.</summary>
    private void WriteTwoVersions()
    {
        // The flush after each save matters: version 1 has to be on disk before version 2 replaces
        // it, or there would be no backup holding 1.
        using var store = OpenStore();
        store.SetInt("level", 1);
        store.Save();
        Assert.True(store.Flush(Wait));
        store.SetInt("level", 2);
        store.Save();
        Assert.True(store.Flush(Wait));
    }

    // Keys and texts a careless format would mangle: separators, newlines, NULs, non-Latin, a lone surrogate.
    public static readonly string[] AwkwardStrings =
        ["", "plain", "line\nbreak\r\n", "tab\t=;:,\"'", "nul\0inside", "ключ 鍵 🦊", "\uD800lone", new string('x', 10_000)];

    [Fact]
    public void SavedValuesReadBackInANewStore()
    {
        using (var store = OpenStore())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetInt("gone", 5);
            for (var i = 0; i < AwkwardStrings.Length; i++)
            {
                // Each awkward text is used as part of a key and as a value. The "text " and "int
                // " prefixes keep the two keys apart, since both types share one key space and the
                // second call would otherwise replace the first.
                store.SetString("text " + AwkwardStrings[i], AwkwardStrings[i]);
                store.SetInt("int " + AwkwardStrings[i], i);
            }
            store.Save();
            Assert.True(store.Flush(Wait));
            Assert.Equal(store.SavedVersion, store.WrittenVersion);

            // The last change is only saved, not flushed: quitting must wait for it.
            store.DeleteKey("gone");
            store.SetInt("max", 7);
            store.Save();
        }

        using var again = OpenStore();
        // These values come from the flushed save, while "max" = 7 and the missing "gone" come
        // from the later one that only Dispose waited for.
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(7, again.GetInt("max"));
        Assert.False(again.HasKey("gone"));
        for (var i = 0; i < AwkwardStrings.Length; i++)
        {
            Assert.Equal(AwkwardStrings[i], again.GetString("text " + AwkwardStrings[i], "absent"));
            Assert.Equal(i, again.GetInt("int " + AwkwardStrings[i], -1));
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void MissingFileIsAnEmptyStoreWithoutErrors()
    {
        using var store = OpenStore();
        Assert.False(store.HasKey("level"));
        Assert.Equal(3, store.GetInt("level", 3));
        Assert.Equal("none", store.GetString("name", "none"));
        // Checks the whole log, not just its errors: a first run without a file is normal and says
        // nothing.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void IntAndTextShareOneKeySpace()
    {
        using (var store = OpenStore())
        {
            store.SetInt("k", 5);
            store.SetString("k", "five");
            Assert.True(store.HasKey("k"));
            Assert.Equal("five", store.GetString("k"));
            // A text is not converted to a number; asking for the wrong type gives the caller's
            // fallback, as for an absent key, although HasKey is true.
            Assert.Equal(-1, store.GetInt("k", -1));

            store.SetInt("k", 6);
            Assert.Equal(6, store.GetInt("k"));
            Assert.Equal("fallback", store.GetString("k", "fallback"));

            // A type change is a change even when the new value looks like the old fallback.
            store.SetString("t", "");
            store.Save();
            var version = store.SavedVersion;
            store.SetInt("t", 0);
            store.Save();
            Assert.Equal(version + 1, store.SavedVersion);

            store.DeleteKey("k");
            Assert.False(store.HasKey("k"));
            Assert.Equal(9, store.GetInt("k", 9));
            store.SetString("k", "back as text");
            store.Save();
        }

        using var again = OpenStore();
        Assert.Equal("back as text", again.GetString("k"));
        Assert.Equal(0, again.GetInt("k", 0));
        // The fallback of 1 differs from the stored 0, so getting 0 proves the number was stored
        // and not just defaulted.
        Assert.Equal(0, again.GetInt("t", 1));
        Assert.Equal("gone", again.GetString("t", "gone"));
    }

    [Fact]
    public void SaveMarksAVersionOnlyAfterAChange()
    {
        // An in-memory store is enough here, as only the version counting is tested.
        using var store = StoredSettings.InMemory();
        store.SetString("t", "x");
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal(1, store.SavedVersion);

        (string what, Action change, bool marks)[] steps =
        [
            ("nothing", () => { }, false),
            ("same int", () => store.SetInt("n", 1), false),
            ("same text", () => store.SetString("t", "x"), false),
            ("delete an absent key", () => store.DeleteKey("absent"), false),
            ("other int", () => store.SetInt("n", 2), true),
            ("other text", () => store.SetString("t", "y"), true),
            ("new key holding the fallback", () => store.SetInt("zero", 0), true),
            ("delete a key", () => store.DeleteKey("zero"), true),
            ("delete all", store.DeleteAll, true),
            ("delete all when empty", store.DeleteAll, false),
        ];
        // The steps share one store and depend on their order: "zero" must be added before it can
        // be deleted, and the second delete-all needs the store the first one emptied.
        foreach (var (what, change, marks) in steps)
        {
            var before = store.SavedVersion;
            change();
            store.Save();
            // Saving again without a change must not mark another version, so a changing step adds
            // exactly 1 in spite of two saves.
            store.Save();
            Assert.True(before + (marks ? 1 : 0) == store.SavedVersion, what);
        }
        Assert.Equal(store.SavedVersion, store.WrittenVersion);
        // With no file to wait for, the flush succeeds even with no time allowed.
        Assert.True(store.Flush(TimeSpan.Zero));
    }

    public enum Damage
    {
        Empty,
        TruncatedToHeader,
        TruncatedByOneByte,
        OneByteFlipped,
        ByteAppended,
        Garbage,
    }

    /// <summary>
    /// Rewrites the file in place with the damaged bytes. It goes around the store, so it is only
    /// used while none is open on that path.
    /// </summary>
    private static void Apply(Damage damage, string path)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Empty:
                bytes = [];
                break;
            case Damage.TruncatedToHeader:
                // Needs a file of at least 16 bytes; on a shorter one the range would throw.
                bytes = bytes[..16];
                break;
            case Damage.TruncatedByOneByte:
                bytes = bytes[..^1];
                break;
            case Damage.OneByteFlipped:
                // Flips a single bit of the middle byte (0x61 would become 0x41). The length stays
                // the same, so only a check of the content can notice it.
                bytes[bytes.Length / 2] ^= 0x20;
                break;
            case Damage.ByteAppended:
                // The earlier bytes stay intact, so the loader has to notice that something
                // follows them.
                bytes = [.. bytes, 0];
                break;
            case Damage.Garbage:
                bytes = "level=2\nthis is not a settings file\n"u8.ToArray();
                break;
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.TruncatedToHeader)]
    [InlineData(Damage.TruncatedByOneByte)]
    [InlineData(Damage.OneByteFlipped)]
    [InlineData(Damage.ByteAppended)]
    [InlineData(Damage.Garbage)]
    public void DamagedFileFallsBackToTheBackup(Damage damage)
    {
        WriteTwoVersions();
        Apply(damage, file);

        using (var store = OpenStore())
        {
            // 1 is the backup's value and the damaged main file held 2, so this shows where the
            // value came from.
            Assert.Equal(1, store.GetInt("level"));
            var error = Assert.Single(Errors());
            Assert.Contains(file, error, StringComparison.Ordinal);

            // The recovered store goes on saving normally.
            store.SetInt("level", 3);
            // Not flushed here; disposing the store has to finish the write before the file is
            // opened again.
            store.Save();
        }
        // Drops the error of the first load, so the last check only sees what the second load
        // reports.
        log.Clear();
        using var again = OpenStore();
        Assert.Equal(3, again.GetInt("level"));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DamagedFileAndNoGoodBackupStartsEmpty(bool backupPresent)
    {
        WriteTwoVersions();
        Apply(Damage.Garbage, file);
        var bak = file + ".bak";
        if (backupPresent)
        {
            Apply(Damage.TruncatedByOneByte, bak);
        }
        else
        {
            File.Delete(bak);
        }

        using var store = OpenStore();
        Assert.False(store.HasKey("level"));
        var errors = Errors();
        // One error for each file, the main one first. A missing backup is reported here because
        // the main file was bad; with neither file present, nothing is logged.
        Assert.Equal(2, errors.Length);
        Assert.Contains(file, errors[0], StringComparison.Ordinal);
        Assert.Contains(bak, errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void UnreadableFileLogsAndLoadsTheBackup()
    {
        WriteTwoVersions();
        // Tests may run as root, where permissions do not bite; a folder in the file's place
        // fails to read the same way.
        File.Delete(file);
        Directory.CreateDirectory(file);

        using var store = OpenStore();
        Assert.Equal(1, store.GetInt("level"));
        var error = Assert.Single(Errors());
        Assert.Contains(file, error, StringComparison.Ordinal);
    }

    [Fact]
    public void StoreKilledMidWriteLeavesTheGoodFile()
    {
        WriteTwoVersions();
        var good = File.ReadAllBytes(file);
        // What a writer cut off mid-stream leaves behind: partial temporary files.
        File.WriteAllBytes(file + ".tmp", good[..(good.Length / 2)]);
        // Both leftovers are cut short, so loading either of them would fail or give a wrong
        // value. The main file must win without an error, and the next save must work despite
        // them.
        File.WriteAllBytes(file + ".bak.tmp", good[..3]);

        using (var store = OpenStore())
        {
            Assert.Equal(2, store.GetInt("level"));
            Assert.Empty(Errors());
            store.SetInt("level", 4);
            store.Save();
        }
        using var again = OpenStore();
        Assert.Equal(4, again.GetInt("level"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void FilesOnDiskAreWholeAtEveryInstant()
    {
        using var store = OpenStore();
        store.SetString("filler", new string('f', 20_000)); // big enough that a torn write would show
        store.SetInt("n", -1);
        store.Save();
        Assert.True(store.Flush(Wait));
        store.SetInt("n", 0);
        store.Save();
        Assert.True(store.Flush(Wait)); // now both the file and its backup exist

        // Shared with the reader thread, hence the Volatile calls: they make sure its loop sees
        // the change. The count and the list need no lock, because this thread only looks at them
        // after Join.
        var stop = false;
        var reads = 0;
        var bad = new List<string>();
        var reader = new Thread(() =>
        {
            var into = new Dictionary<string, SettingValue>();
            while (!Volatile.Read(ref stop))
            {
                foreach (var path in new[] { file, file + ".bak" })
                {
                    byte[] bytes;
                    try
                    {
                        bytes = File.ReadAllBytes(path);
                    }
                    catch (FileNotFoundException)
                    {
                        // Both files exist before the reader starts, so even a moment without one
                        // is a failure. A replacement that deleted the old file before renaming
                        // the new one could be caught here.
                        bad.Add(path + " missing");
                        continue;
                    }
                    reads++;
                    // Decoding the whole file is the test for wholeness: a mix of old and new
                    // bytes or a short file should be refused, and the reason is kept for the
                    // failure message.
                    if (!SettingsFile.TryDecode(bytes, into, out var reason))
                    {
                        bad.Add(path + " " + reason);
                    }
                }
            }
        });
        reader.Start();
        for (var i = 1; i <= 200; i++)
        {
            store.SetInt("n", i);
            store.Save();
            // Most saves follow each other without waiting, so new versions arrive while the
            // writer is busy. A flush every 20 saves makes sure at least ten writes happen during
            // the reading, and the last one, at 200, leaves nothing pending.
            if (i % 20 == 0)
            {
                Assert.True(store.Flush(Wait));
            }
        }
        Volatile.Write(ref stop, true);
        reader.Join();

        Assert.Empty(bad);
        // An empty list of faults proves nothing if the reader never got to read a file.
        Assert.True(reads > 0);
        Assert.True(store.WrittenVersion == store.SavedVersion);
    }

    [Fact]
    public void WriterFailureLogsOnceKeepsValuesAndRetries()
    {
        var sub = Path.Combine(folder.Path, "gone");
        Directory.CreateDirectory(sub);
        var path = Path.Combine(sub, "settings.dat");
        using var store = StoredSettings.Open(path, log);
        store.SetInt("n", -1);
        store.Save();
        Assert.True(store.Flush(Wait));

        // With its folder gone, the writer can't put any file in place, so the saves below fail
        // until the folder is back.
        Directory.Delete(sub, recursive: true);
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("n", i);
            store.Save();
            // Spreads the 20 saves over at least 100 ms, giving the writer time to fail more than
            // once. There must still be only one error line.
            Thread.Sleep(5);
        }
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(100)));
        // The failed writes cost nothing in memory: the last value set, 19, is still there.
        Assert.Equal(19, store.GetInt("n"));
        var error = Assert.Single(Errors());
        Assert.Contains(path, error, StringComparison.Ordinal);

        // The folder comes back; the writer retries the last version without a new save.
        Directory.CreateDirectory(sub);
        Assert.True(store.Flush(Wait));
        // Still the one error from before; the retries and the recovery add no others.
        Assert.Single(Errors());
        using var again = StoredSettings.Open(path, log);
        Assert.Equal(19, again.GetInt("n"));
    }
}
