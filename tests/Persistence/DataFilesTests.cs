/*
 * Checks how DataFiles picks its folder, turns names into paths inside it, and creates and opens
 * files there. The tests that touch the disk work in a temporary folder that is removed
 * afterwards. The default folder is tested through a lookup function passed in, so the real
 * environment is neither read nor changed.
 */
using Mirelo.Engine;

namespace Mirelo.Tests.Persistence;

[SideBySide]
public sealed class DataFilesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void CreatesItsFolderAndKeepsFilesInIt()
    {
        // Neither "a" nor "b" exists yet, so the constructor has to create both levels, and it
        // must drop the trailing slash.
        var data = new DataFiles(Path.Combine(folder.Path, "a", "b") + "/");
        Assert.True(Directory.Exists(data.Directory));
        Assert.False(data.Directory.EndsWith('/'));
        Assert.False(data.Exists("/playerInfo.dat"));

        using (var s = data.Create("/playerInfo.dat"))
        {
            s.Write([1, 2, 3]);
        }
        Assert.True(data.Exists("playerInfo.dat"));
        Assert.Equal(Path.Combine(data.Directory, "playerInfo.dat"), data.PathOf("/playerInfo.dat"));
        using (var s = data.Create("playerInfo.dat"))
        {
            s.Write([9]); // truncates
        }
        using var read = data.Open("playerInfo.dat");
        // Larger than either version of the file, so a leftover tail would be read too: without
        // truncation the read would give 3 bytes (9, 2, 3) instead of 1.
        var buffer = new byte[8];
        Assert.Equal(1, read.Read(buffer));
        Assert.Equal(9, buffer[0]);
        Assert.Throws<FileNotFoundException>(() => data.Open("absent.dat"));
    }

    [Theory]
    [InlineData("settings.dat", true)]
    [InlineData("/settings.dat", true)]
    [InlineData("..hidden", true)]
    [InlineData("with space.dat", true)]
    [InlineData("INSIDE", true)] // a full path into the folder, filled in below
    [InlineData("", false)]
    [InlineData("/", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("/..", false)]
    [InlineData("../settings.dat", false)]
    [InlineData("sub/settings.dat", false)]
    [InlineData("sub\\settings.dat", false)]
    [InlineData("//settings.dat", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("OUTSIDE", false)] // a full path into another folder
    [InlineData("nul\0name", false)]
    public void PathOfKeepsNamesInsideTheFolder(string name, bool accepted)
    {
        var data = new DataFiles(folder.File("data"));
        // Attribute arguments must be constants, and the temporary folder is only known at run
        // time, so two marker words are swapped for full paths here.
        name = name switch
        {
            "INSIDE" => Path.Combine(data.Directory, "x.dat"),
            "OUTSIDE" => Path.Combine(folder.Path, "x.dat"),
            _ => name,
        };
        if (!accepted)
        {
            Assert.Throws<ArgumentException>(() => data.PathOf(name));
            return;
        }
        var path = data.PathOf(name);
        Assert.Equal(data.Directory, Path.GetDirectoryName(path));
        // The expected name is the last part after any leading slash: "/settings.dat" gives
        // "settings.dat", and the full path gives "x.dat".
        Assert.Equal(name.TrimStart('/').Split('/')[^1], Path.GetFileName(path));
    }

    [Theory]
    [InlineData("/games/m3", "/xdg", "/games/m3")]
    [InlineData("", "/xdg", "/xdg/mirelo3")]
    [InlineData(null, "/xdg", "/xdg/mirelo3")]
    [InlineData(null, "", "/home/p/.local/share/mirelo3")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/mirelo3")]
    [InlineData(null, null, "/home/p/.local/share/mirelo3")]
    public void DefaultDirectoryFollowsTheEnvironment(string? miReloDir, string? xdg, string expected)
    {
        // Stands in for the process environment, which other tests running at the same time would
        // share. The cases show the order: the game's own variable is used as it is, then an
        // absolute XDG folder with "mirelo3" added, then the home folder. Empty counts as unset,
        // and so does a relative XDG path.
        string? Env(string name) => name switch
        {
            "MIRELO_DATA_DIR" => miReloDir,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, DataFiles.DefaultDirectory(Env, "/home/p"));
    }
}
