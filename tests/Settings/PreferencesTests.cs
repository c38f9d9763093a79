/*
 * Checks that player preferences survive the trip to disk and that damaged files do no harm. Tests
 * write or save a file in a temporary folder, load it through Preferences.Load or a HeadlessHost,
 * and compare values, key bindings and the log. Bad input must cost only the value concerned and
 * be reported in a single log line.
 */
using Mirelo.Engine;
using Mirelo.Tests.Persistence;

namespace Mirelo.Tests.Settings;

[SideBySide]
public class PreferencesTests
{
    [Fact]
    public void ChoicesAndRebindingsComeBackAfterARestart()
    {
        using var dir = new TempFolder();
        var path = dir.File(Preferences.FileName);
        var p = Preferences.Load(path, new Log());
        p.MouseSensitivity = 1.75f;
        p.InvertY = true;
        p.FullScreen = true;
        p.Width = 1600;
        p.Height = 900;
        p.FrameCap = 120;
        p.Shadows = ShadowQuality.Low;
        p.MasterVolume = 0.35f;
        p.ShowFrameRate = true;
        // A swap: each new key was the other's, which only works on a clean slate.
        Assert.True(p.Bindings.TryBind(GameAction.Interact, 0, Key.J));
        Assert.True(p.Bindings.TryBind(GameAction.Jump, 0, Key.E));
        Assert.True(p.Bindings.TryBind(GameAction.Interact, 0, Key.Space));
        Assert.True(p.Save());

        var log = new Log { Keep = true };
        var q = Preferences.Load(path, log);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Comparing the full written text covers all that Write puts out, including settings not
        // named here.
        Assert.Equal(p.Write(), q.Write());
        Assert.Equal(Key.E, q.Bindings.Get(GameAction.Jump, 0));
        Assert.Equal(Key.Space, q.Bindings.Get(GameAction.Interact, 0));
        Assert.Equal(0.35f, q.MasterVolume);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\0\u0001\u00ff binary junk \n\n ===")]
    [InlineData("mouse_sensitivity = = =\nshadows\n")]
    public void ACorruptOrMissingFileGivesTheDefaultsWithoutACrash(string text)
    {
        using var dir = new TempFolder();
        var path = dir.File(Preferences.FileName);
        // For a text of length zero no file is written, so that case covers the missing file.
        if (text.Length > 0)
        {
            File.WriteAllText(path, text);
        }
        var log = new Log { Keep = true };
        var p = Preferences.Load(path, log);
        Assert.Equal(new Preferences().Write(), p.Write());
        Assert.Single(log.Lines);
    }

    [Fact]
    public void OneBadValueFallsBackAloneAndTheRestHold()
    {
        using var dir = new TempFolder();
        var path = dir.File(Preferences.FileName);
        // The lines carry no section headings, so keys must be recognised without them. Order
        // matters for the bindings: Jump takes J first, so Run's later claim is refused and Run
        // keeps its default.
        File.WriteAllText(path, string.Join('\n',
            "master_volume = 7",          // out of range
            "field_of_view = 80",
            "shadows = sometimes",        // unknown
            "frame_cap = 45",             // not one offered
            "show_frame_rate = on",
            "key.Jump = J, None, PadJump",
            "key.Strike = Banana, None, None",
            "key.Run = J, None, PadRun")); // J is Jump's now
        var log = new Log { Keep = true };
        var p = Preferences.Load(path, log);
        Assert.Equal(1f, p.MasterVolume);
        Assert.Equal(80f, p.FieldOfView);
        Assert.Equal(ShadowQuality.High, p.Shadows);
        Assert.Equal(0, p.FrameCap);
        Assert.True(p.ShowFrameRate);
        Assert.Equal(Key.J, p.Bindings.Get(GameAction.Jump, 0));
        Assert.Equal(InputBindings.Default(GameAction.Strike).Main, p.Bindings.Get(GameAction.Strike, 0));
        Assert.Equal(Key.LeftShift, p.Bindings.Get(GameAction.Run, 0));
        // The faults are gathered into one entry, which must name each refused key.
        var error = Assert.Single(log.Lines);
        foreach (var name in new[] { "master_volume", "shadows", "frame_cap", "key.Strike", "key.Run" })
        {
            Assert.Contains(name, error.Text);
        }
    }

    [Fact]
    public void AGameReadsItsBindingsFromThePreferencesInItsDataFolder()
    {
        using var dir = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, Preferences.FileName), "key.Pause = P, None, PadPause\nmouse_sensitivity = 2\n");
        // The file has to exist before this line, since the checks follow the constructor without
        // a step in between.
        using var h = new HeadlessHost(dir.Path, inMemorySettings: true);
        Assert.Equal(Key.P, Preferences.Of(h.Runtime).Bindings.Get(GameAction.Pause, 0));
        // It must be the same object, not an equal copy, so that a key rebound in the preferences
        // takes effect in the input at once.
        Assert.Same(h.Runtime.Input.Bindings, Preferences.Of(h.Runtime).Bindings);
        Assert.Equal(2f, h.Runtime.Input.LookSensitivity);
    }
}
