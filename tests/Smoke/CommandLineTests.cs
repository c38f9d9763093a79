/*
 * Starts the desktop build as a process of its own and judges it by its exit code and printed
 * text. Both tests go through Game, which passes the arguments one by one, sets or removes
 * environment variables and takes the display away. The help test reads the flags out of the
 * parser's source, so a flag added there without a help line fails it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Mirelo.Tests.Smoke;

/// <summary>The desktop build's command line before any window opens: what it prints and where it stops.</summary>
[Collection("Real window")]
public sealed partial class CommandLineTests
{
    [Fact]
    public void VersionAndHelpPrintAndQuitAndHelpNamesEveryFlag()
    {
        var (exit, stdout, _) = Game("--version");
        Assert.Equal(0, exit);
        Assert.Matches(@"^Mirelo 3 \d+\.\d+\.\d+\s*$", stdout);

        (exit, stdout, _) = Game("--help");
        Assert.Equal(0, exit);
        var source = File.ReadAllText(Path.Combine(DesktopBuild.RepositoryRoot(), "src", "Desktop", "DesktopOptions.cs"));
        var flags = FlagCase().Matches(source).Select(m => m.Groups[1].Value).ToList();
        // Without this guard a parser written in another form would give no matches, and the loop
        // below would pass having checked nothing.
        Assert.True(flags.Count > 10, "the options' parser was not found");
        var lines = stdout.Split('\n');
        foreach (var flag in flags)
        {
            // The optional part lets a line such as "  -h, --help" count for both -h and --help.
            Assert.True(lines.Any(l => Regex.IsMatch(l, @"^\s+(-h, )?" + Regex.Escape(flag) + @"\b")), $"--help has no line for {flag}:\n{stdout}");
        }
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--mute --data-dir")]
    [InlineData("--data-dir --mute")]
    public void DataDirWithoutAFolderStopsTheStart(string args)
    {
        var home = Path.Combine(Path.GetTempPath(), "mirelo-home-" + Guid.NewGuid().ToString("N"));
        // A null removes the variable. With both folder variables gone the default data folder
        // should fall under this home, which is never created here, so its absence afterwards
        // shows that the start stopped in time.
        var (exit, _, stderr) = Game(args.Split(' '), ("HOME", home), ("XDG_DATA_HOME", null), ("MIRELO_DATA_DIR", null));
        Assert.Equal(2, exit);
        Assert.Contains("--data-dir needs a folder", stderr);
        Assert.False(Directory.Exists(home), "the start went on to the default data folder");
    }

    [GeneratedRegex("case \"(--?[a-z-]+)\":")]
    private static partial Regex FlagCase();

    private static (int Exit, string Stdout, string Stderr) Game(string args) => Game(args.Split(' '));

    internal static (int Exit, string Stdout, string Stderr) Game(string[] args, params (string Name, string? Value)[] env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopBuild.Locate());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in env)
        {
            if (value == null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }
        psi.Environment.Remove("DISPLAY"); // none of these may get as far as a window
        using var p = Process.Start(psi)!;
        // One pipe is read in the background while the other is read to its end; read in turn, a
        // child that filled the second pipe would block.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        return (p.ExitCode, stdout, stderr.Result);
    }
}
