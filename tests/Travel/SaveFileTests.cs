/*
 * Checks that SaveSystem writes playerInfo.dat as one exact binary record and, on reading, refuses
 * a malformed one without touching its state. Expected files are put together from hex fragments:
 * the header and library record from Head, the class layout from ClassHead, then four Single
 * values, a level string or null, and an end byte. Bad files are the good one with a single
 * departure, or with random bytes changed, and the host's error list tells a rejected load from an
 * accepted one. Preset fills the keeper with known values beforehand, so that AssertPresetKept can
 * show that a rejected load changed nothing.
 */
using System.Numerics;
using System.Text;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

/// <summary>The position keeper's save file: golden bytes worked out from the record layout, and bad files.</summary>
public sealed class SaveFileTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly SaveSystem keeper;

    public SaveFileTests()
    {
        SaveSystem.instance = null;
        host = new HeadlessHost(inMemorySettings: true);
        host.Register("Menu", 0, s => s.CreateObject("Keeper").AddComponent<SaveSystem>());
        host.Start("Menu");
        // The instance exists only once the Menu scene has been built, so it is read after Start.
        keeper = SaveSystem.instance!;
    }

    public void Dispose()
    {
        host.Dispose();
        SaveSystem.instance = null;
    }

    private string FilePath => host.Files.PathOf("playerInfo.dat");

    /// <summary>
    /// The spaces in the fragments just group the fields; FromHexString refuses them, so they are
    /// taken out first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>Header and library record, with whatever identity string the library record carries.</summary>
    private static byte[] Head(string libraryName)
    {
        var name = Encoding.UTF8.GetBytes(libraryName);
        // The length prefix is written as one byte, which holds at most 127 because the top bit
        // would announce another byte. It counts UTF-8 bytes, not characters.
        Assert.True(name.Length < 128);
        // The header is the first 17 bytes, up to the last zero group; 0C opens the library record
        // with id 2. The "header only" bad file relies on that 17.
        return [.. Hex("00 01000000 FFFFFFFF 01000000 00000000 0C 02000000"), (byte)name.Length, .. name];
    }

    // The class record up to its values: id 1, "PlayerData", five members x y z r l, four Single primitives and a string, library 2.
    private const string ClassHead = "05 01000000 0A 506C6179657244617461 05000000 0178 0179 017A 0172 016C 00 00 00 00 01 0B 0B 0B 0B 02000000";

    // x 12, y 5, z 7, r 90.
    private const string Values12_5_7_90 = "00004041 0000A040 0000E040 0000B442";

    // l = "City" as a string record with id 3, then the end of the message.
    private const string CityEnd = "06 03000000 04 43697479 0B";

    /// <summary>
    /// The values are stored low byte first: 12 is 0x41400000 as a Single, so its bytes read 00 00
    /// 40 41. The library string is the one part a caller can vary.
    /// </summary>
    private static byte[] CityFile(string library = "Islands, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null") =>
        [.. Head(library), .. Hex(ClassHead), .. Hex(Values12_5_7_90), .. Hex(CityEnd)];

    /// <summary>
    /// These values differ from those in the city file, and saved starts as true, so a rejected
    /// load that writes or clears any of them is noticed.
    /// </summary>
    private void Preset()
    {
        keeper.pos = new Vector3(1, 2, 3);
        keeper.rot = 4;
        keeper.saved = true;
        keeper.level = "ToHome1";
    }

    private void AssertPresetKept()
    {
        Assert.Equal(new Vector3(1, 2, 3), keeper.pos);
        Assert.Equal(4f, keeper.rot);
        Assert.True(keeper.saved);
        Assert.Equal("ToHome1", keeper.level);
    }

    [Fact]
    public void SaveWritesTheRecordByteForByte()
    {
        keeper.pos = new Vector3(12, 5, 7);
        keeper.rot = 90;
        keeper.level = "City";
        keeper.Save();
        Assert.Equal(CityFile(PlayerData.LibraryName), File.ReadAllBytes(FilePath));

        // No level: the string record gives way to the single ObjectNull byte. x -1.5, y 0, z 0.25, r 180.
        keeper.pos = new Vector3(-1.5f, 0, 0.25f);
        keeper.rot = 180;
        keeper.level = null;
        // This file is 9 bytes shorter than the one before, since a 10-byte string record becomes
        // one byte. The comparison therefore also shows that Save leaves no tail of the older file
        // behind.
        keeper.Save();
        byte[] expected = [.. Head(PlayerData.LibraryName), .. Hex(ClassHead), .. Hex("0000C0BF 00000000 0000803E 00003443 0A 0B")];
        Assert.Equal(expected, File.ReadAllBytes(FilePath));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void LoadReadsAFileWrittenElsewhereAndShiftsXOnly()
    {
        // The level differs from the City in the file, to show that Load does not take the level
        // over.
        keeper.level = "Elsewhere";
        File.WriteAllBytes(FilePath, CityFile());
        keeper.Load();
        Assert.Equal(new Vector3(14, 5, 7), keeper.pos);
        Assert.Equal(90f, keeper.rot);
        Assert.True(keeper.saved);
        Assert.Equal("Elsewhere", keeper.level);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The identity is read past and not resolved or compared, so even text that names no library
    /// loads.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an assembly name, at all = ?")]
    [InlineData("Mirelo.Game")]
    public void AnyIdentityStringInTheLibraryRecordIsAccepted(string library)
    {
        File.WriteAllBytes(FilePath, CityFile(library));
        keeper.Load();
        Assert.True(keeper.saved);
        Assert.Equal(new Vector3(14, 5, 7), keeper.pos);
    }

    [Fact]
    public void AnXxHomeFilePutsThePlayerAtTheFixedSpotWithItsOwnHeading()
    {
        // l = "xxHome" (length 6); x y z r as in the city file.
        byte[] file = [.. Head("Islands"), .. Hex(ClassHead), .. Hex(Values12_5_7_90), .. Hex("06 03000000 06 787848 6F6D65 0B")];
        File.WriteAllBytes(FilePath, file);
        keeper.Load();
        // The level in the file picks this branch, as the test sets none on the keeper. The stored
        // 12, 5, 7 are dropped and x gets no shift of 2.
        Assert.Equal(new Vector3(841.2722f, 1.210763f, 170.8203f), keeper.pos);
        Assert.Equal(90f, keeper.rot);
        Assert.True(keeper.saved);
    }

    [Fact]
    public void SaveThenLoadMovesXTwoUnitsFurtherAndKeepsTheRest()
    {
        keeper.setLevel("City");
        keeper.setPos(new Vector3(10, 5, 7)); // (12, 5, 7)
        keeper.setRot(33.5f);
        keeper.Save();
        keeper.level = "Later";
        keeper.saved = false;
        // Load adds its own 2 to the stored x, on top of the 2 from setPos: 10 is saved as 12 and
        // comes back as 14. Each further save and load adds 2 again, hence the 16 below.
        keeper.Load();
        Assert.Equal(new Vector3(14, 5, 7), keeper.pos);
        Assert.Equal(33.5f, keeper.rot);
        Assert.True(keeper.saved);
        Assert.Equal("Later", keeper.getLevel());

        // An absent level goes through ObjectNull and takes the ordinary branch.
        keeper.level = null;
        keeper.Save();
        keeper.Load();
        Assert.Equal(new Vector3(16, 5, 7), keeper.pos);
        Assert.Null(keeper.level);
    }

    [Fact]
    public void NoFileClearsSavedAndNothingElse()
    {
        Preset();
        keeper.Load();
        // A missing file is treated unlike a bad one: saved is cleared and nothing is reported,
        // whereas a bad file reports an error and leaves saved alone.
        Assert.False(keeper.saved);
        Assert.Equal(new Vector3(1, 2, 3), keeper.pos);
        Assert.Equal(4f, keeper.rot);
        Assert.Equal("ToHome1", keeper.level);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The string in each row is the message shown when that file is not rejected.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        // The cuts count from the end of this array. The last byte is the end record and the
        // string record before it takes 10, so cutting 12 also removes the last byte of r.
        var good = CityFile();
        // Replace returns its input unchanged when the text isn't found, so regrouping the hex in
        // ClassHead would turn such a row into a good file and fail the test. Where a member's
        // type changes to Double or to a fifth Single, the value bytes change to match, so it is
        // the type that gets refused and not a wrong length. In the two-byte length, 84 00 still
        // means 4, but in a longer form than needed.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "header only", good[..17] },
            { "cut before the end record", good[..^1] },
            { "cut inside a value", good[..^12] },
            { "trailing zero", [.. good, 0x00] },
            { "a second end record", [.. good, 0x0B] },
            { "another class name", [.. Head("Islands"), .. Hex(ClassHead.Replace("44617461", "44617462", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex(CityEnd)] },
            { "x stored as Int32", [.. Head("Islands"), .. Hex(ClassHead.Replace("01 0B 0B 0B 0B", "01 08 0B 0B 0B", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex(CityEnd)] },
            { "r stored as Double", [.. Head("Islands"), .. Hex(ClassHead.Replace("01 0B 0B 0B 0B", "01 0B 0B 0B 06", StringComparison.Ordinal)), .. Hex("00004041 0000A040 0000E040 0000000000805640"), .. Hex(CityEnd)] },
            { "l declared as an object", [.. Head("Islands"), .. Hex(ClassHead.Replace("00 00 00 00 01", "00 00 00 00 02", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex(CityEnd)] },
            { "l a Single", [.. Head("Islands"), .. Hex(ClassHead.Replace("00 00 00 00 01 0B 0B 0B 0B", "00 00 00 00 00 0B 0B 0B 0B 0B", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex("00000000 0B")] },
            { "members in another order", [.. Head("Islands"), .. Hex(ClassHead.Replace("0172 016C", "016C 0172", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex(CityEnd)] },
            { "another member name", [.. Head("Islands"), .. Hex(ClassHead.Replace("016C", "016D", StringComparison.Ordinal)), .. Hex(Values12_5_7_90), .. Hex(CityEnd)] },
            { "a bare string as the root", [.. Hex("00 01000000 FFFFFFFF 01000000 00000000"), .. Hex("06 01000000 04 43697479 0B")] },
            { "string with another id", [.. Head("Islands"), .. Hex(ClassHead), .. Hex(Values12_5_7_90), .. Hex("06 07000000 04 43697479 0B")] },
            { "length written in two bytes", [.. Head("Islands"), .. Hex(ClassHead), .. Hex(Values12_5_7_90), .. Hex("06 03000000 8400 43697479 0B")] },
            { "not UTF-8", [.. Head("Islands"), .. Hex(ClassHead), .. Hex(Values12_5_7_90), .. Hex("06 03000000 04 43FF7479 0B")] },
            { "text, not a record", Encoding.ASCII.GetBytes("x=12 y=5 z=7 r=90 l=City") },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRejectedWithAnErrorAndEveryValueKept(string why, byte[] file)
    {
        Preset();
        File.WriteAllBytes(FilePath, file);
        keeper.Load();
        AssertPresetKept();
        Assert.True(host.Errors().Any(e => e.Contains("playerInfo.dat", StringComparison.Ordinal)), why);
    }

    [Fact]
    public void AFileThatCannotBeCreatedEndsSaveWithAnError()
    {
        // A directory already holding the file's name makes creating the file fail without any
        // change of permissions.
        Directory.CreateDirectory(FilePath);
        keeper.Save();
        Assert.Single(host.Errors());
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void MutatedAndTruncatedFilesNeverThrowAndARejectedOneChangesNothing()
    {
        // A fixed seed repeats the same sequence of files, so a failure can be reproduced.
        var rnd = new Random(6);
        // One seed ends in a level string and the other in the null byte, so both endings get
        // mutated.
        byte[][] seeds = [CityFile(), [.. Head("Islands"), .. Hex(ClassHead), .. Hex("0000C0BF 00000000 0000803E 00003443 0A 0B")]];
        int accepted = 0, rejected = 0;
        for (int i = 0; i < 3000; i++)
        {
            var file = (byte[])seeds[i % 2].Clone();
            // The upper bound is exclusive, so one to three bytes are overwritten. A new byte may
            // equal the old one, which can leave the file good.
            int flips = rnd.Next(1, 4);
            for (int j = 0; j < flips; j++)
            {
                file[rnd.Next(file.Length)] = (byte)rnd.Next(256);
            }
            if (rnd.Next(3) == 0)
            {
                // The new length runs from 0 to one less than the old, so this cuts at least one
                // byte and may leave an empty file.
                file = file[..rnd.Next(file.Length)];
            }
            Preset();
            // Errors pile up over the whole loop, so a rejection shows as a rise in the count and
            // not as a non-empty list.
            int errorsBefore = host.Errors().Count();
            File.WriteAllBytes(FilePath, file);
            keeper.Load();
            if (host.Errors().Count() > errorsBefore)
            {
                AssertPresetKept();
                rejected++;
            }
            else
            {
                // The position and heading aren't checked here, because a changed value byte can
                // turn them into almost any number.
                Assert.True(keeper.saved);
                Assert.Equal("ToHome1", keeper.level);
                accepted++;
            }
        }
        // Flipped value bytes still make good files; flipped structure doesn't.
        Assert.InRange(accepted, 100, 2900);
        // The two counts add up to 3000. The wide ranges just make sure that neither branch of the
        // loop went nearly unused.
        Assert.InRange(rejected, 100, 2900);
    }
}
