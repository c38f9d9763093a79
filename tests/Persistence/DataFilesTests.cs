/*
 * Pins down the contract of DataFiles: it creates its folder, maps names to paths directly inside
 * it, and picks a default place for each operating system. The file tests work in a temporary
 * folder that is disposed after each test. The default-directory test only compares strings and
 * passes in its environment and home, so it checks each system's rule wherever it runs.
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
        // Neither a nor b exists yet, so the constructor has to create nested folders and drop the
        // trailing slash.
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
        var buffer = new byte[8];
        // The buffer has room for 8 bytes, yet 1 comes back; if the second Create had kept the old
        // content, 3 bytes would be there to read.
        Assert.Equal(1, read.Read(buffer));
        Assert.Equal(9, buffer[0]);
        Assert.Throws<FileNotFoundException>(() => data.Open("absent.dat"));
    }

    /// <summary>
    /// One leading slash is dropped and the rest must be a plain name: "/settings.dat" is accepted,
    /// while "//settings.dat" and "/etc/passwd" still hold a separator and are refused. Dots are
    /// refused only as a whole name, so "..hidden" passes. A full path is accepted only directly
    /// inside the folder.
    /// </summary>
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
        // Attribute arguments must be constants, so the two full paths are built here, once the
        // temporary folder is known.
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
        Assert.Equal(name.TrimStart('/').Split('/')[^1], Path.GetFileName(path));
    }

    /// <summary>
    /// MIRELO_DATA_DIR wins on each system and is used as it is, without a subfolder; the Linux
    /// case shows that an empty value counts as unset. Next, on Linux and Windows, comes the
    /// system's own variable, accepted only as an absolute path, then a place under home. Variables
    /// of other systems are ignored.
    /// </summary>
    [Theory]
    [InlineData(HostSystemKind.Linux, "/games/m3", "/xdg", null, "/games/m3")]
    [InlineData(HostSystemKind.Linux, "", "/xdg", null, "/xdg/mirelo3")]
    [InlineData(HostSystemKind.Linux, null, "/xdg/", null, "/xdg/mirelo3")]
    [InlineData(HostSystemKind.Linux, null, "", null, "/home/p/.local/share/mirelo3")]
    [InlineData(HostSystemKind.Linux, null, "relative/xdg", null, "/home/p/.local/share/mirelo3")]
    [InlineData(HostSystemKind.Linux, null, null, "C:\\x", "/home/p/.local/share/mirelo3")]
    [InlineData(HostSystemKind.Windows, null, "/xdg", "C:\\Users\\p\\AppData\\Local", "C:\\Users\\p\\AppData\\Local\\Mirelo3")]
    [InlineData(HostSystemKind.Windows, null, null, "D:\\Local\\", "D:\\Local\\Mirelo3")]
    [InlineData(HostSystemKind.Windows, null, null, "relative", "C:\\Users\\p\\AppData\\Local\\Mirelo3")]
    [InlineData(HostSystemKind.Windows, null, null, null, "C:\\Users\\p\\AppData\\Local\\Mirelo3")]
    [InlineData(HostSystemKind.Windows, "E:\\games", null, "C:\\L", "E:\\games")]
    [InlineData(HostSystemKind.MacOS, null, "/xdg", null, "/Users/p/Library/Application Support/Mirelo3")]
    [InlineData(HostSystemKind.MacOS, "/Volumes/g", null, null, "/Volumes/g")]
    public void DefaultDirectoryIsWhereEachSystemKeepsAnApplicationsData(HostSystemKind system, string? miReloDir, string? xdg, string? local, string expected)
    {
        string? Env(string name) => name switch
        {
            "MIRELO_DATA_DIR" => miReloDir,
            "XDG_DATA_HOME" => xdg,
            "LOCALAPPDATA" => local,
            _ => null,
        };
        var home = system switch
        {
            HostSystemKind.Windows => "C:\\Users\\p",
            HostSystemKind.MacOS => "/Users/p",
            _ => "/home/p",
        };
        Assert.Equal(expected, DataFiles.DefaultDirectory(system, Env, home));
    }
}
