/*
 * Holds the setting definitions in PlayerSettings.All against what is built from them: the text
 * that Preferences writes and parses, and the pages and rows of SettingsScreen. The value tests
 * work on Preferences objects alone, while the screen tests start the menu in the fixture's host
 * and open the screen there. Most checks loop over the definitions, so a newly added setting is
 * covered without a new test.
 */
using System.Globalization;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Settings;

/// <summary>The one list of settings against the file and the screen that are built from it.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Passes keys rather than definitions, so each setting runs as a case of its own under a
    /// readable name; the test looks the definition up again.
    /// </summary>
    public static TheoryData<string> Keys()
    {
        var d = new TheoryData<string>();
        foreach (var s in PlayerSettings.All)
        {
            d.Add(s.Key);
        }
        return d;
    }

    /// <summary>Every value the screen can reach, walking down from the default to the bottom and up to the top.</summary>
    private static List<float> Reachable(SettingDef d)
    {
        var seen = new List<float> { d.Default };
        foreach (int by in new[] { -1, +1 })
        {
            float v = d.Default;
            // The limit only guards against stepping that never settles; the walk normally ends at
            // the break.
            for (int i = 0; i < 400; i++)
            {
                float next = d.Stepped(v, by, d.Max);
                // An unchanged value means stepping has stopped at an end. One already seen means
                // it has come round to the start, which would otherwise repeat until the limit.
                if (next == v || seen.Contains(next))
                {
                    break;
                }
                seen.Add(next);
                v = next;
            }
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void TheScreenTheFileAndTheDefaultAgreeOnEveryValue(string key)
    {
        var d = PlayerSettings.Find(key)!;
        // Values, Names and Labels are matched by index, so their lengths must agree.
        Assert.Equal(d.Values.Length, d.Names.Length);
        Assert.Equal(d.Values.Length, d.Labels.Length);
        Assert.True(d.TryRead(d.FileText(d.Default), out _), $"{key}: the default {d.Default} isn't a value the file takes");
        var values = Reachable(d);
        if (d.Kind == PreferenceKind.Slider)
        {
            // Stepping stops at both ends of the one range, and reaches them.
            Assert.Contains(d.Min, values);
            Assert.Contains(d.Max, values);
            Assert.Equal(d.Min, d.Stepped(d.Min, -1, d.Max));
            Assert.Equal(d.Max, d.Stepped(d.Max, +1, d.Max));
        }
        foreach (float v in values)
        {
            // What the screen sets, the file writes and reads back as the same value.
            var p = new Preferences();
            d.Set(p, v);
            var again = new Preferences();
            // Parse returns the keys it refused, so an empty result means the written text was
            // accepted whole.
            Assert.Empty(again.Parse(p.Write()));
            // Compared to two decimals, which leaves room for rounding in the written text.
            Assert.Equal(d.Get(p), d.Get(again), 2);
            Assert.InRange(d.Fraction(v, d.Max), 0f, 1f);
            Assert.False(string.IsNullOrEmpty(d.ScreenText(v, CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void EachFileLineIsReadableAndOutOfRangeValuesFallBackToTheDefault()
    {
        var p = new Preferences();
        var bad = p.Parse("[controls]\nmouse_sensitivity = 5\npad_sensitivity = 9\n[display]\nrender_scale = 75\nshadows = 2\nframe_cap = 45\n");
        Assert.Equal(5f, p.MouseSensitivity);
        // A stored top value fills its bar, not 171 % of it.
        Assert.Equal(1f, PlayerSettings.MouseSensitivity.Fraction(p.MouseSensitivity, PlayerSettings.MouseSensitivity.Max));
        Assert.Equal(75, p.RenderScale);
        // The refused keys come back in file order, and the good lines among them still take
        // effect.
        Assert.Equal(["pad_sensitivity", "shadows", "frame_cap"], bad);
        Assert.Equal(1f, p.PadSensitivity);
        Assert.Equal(ShadowQuality.High, p.Shadows);
        Assert.Equal(0, p.FrameCap);
        foreach (var d in PlayerSettings.All)
        {
            // The line break before the key and the equals sign after it make this match a whole
            // key at the start of a line, not the tail of a longer one.
            Assert.Contains("\n" + d.Key + " = ", p.Write());
        }
    }

    [Fact]
    public void EveryShownSettingIsOnItsPageOnceAndResetPutsThePageBack()
    {
        var h = w.Host;
        h.Start("ToMenu");
        h.Step(2);
        var screen = h.Find<SettingsScreen>()!;
        screen.Open();
        var p = Preferences.Of(h.Runtime);
        var shown = new List<SettingDef>();
        foreach (var section in Enum.GetValues<SettingsScreen.Section>())
        {
            screen.ShowSection(section);
            for (int i = 0; i < screen.RowCount; i++)
            {
                // Rows that hold no setting give null here and are only stepped over.
                if (screen.FocusedSetting is { } d)
                {
                    Assert.Equal(section.ToString().ToLowerInvariant(), d.Section);
                    shown.Add(d);
                    screen.Change(d, +1);
                }
                screen.MoveFocus(1);
            }
            // Without this the reset could pass by doing nothing. One changed setting is enough,
            // as a step up from a default already at its top may change nothing.
            Assert.Contains(PlayerSettings.All, d => d.Section == section.ToString().ToLowerInvariant() && d.Get(p) != d.Default);
            screen.ResetPage();
            Assert.All(PlayerSettings.All.Where(d => d.Section == section.ToString().ToLowerInvariant() && !d.Hidden),
                d => Assert.Equal(d.Default, d.Get(p)));
        }
        // Compares the lists in order, so a setting that is missing, shown twice or out of place
        // fails.
        Assert.Equal(PlayerSettings.All.Where(d => !d.Hidden).ToList(), shown);
    }

    [Fact]
    public void TheWheelWalksTheListAndStopsAtItsEnds()
    {
        var h = w.Host;
        h.Start("ToMenu");
        h.Step(2);
        var screen = h.Find<SettingsScreen>()!;
        screen.Open();
        screen.ShowSection(SettingsScreen.Section.Audio);
        h.Step();
        // Toward the player is down the list; a notch is a row.
        h.SetAxis("Mouse ScrollWheel", -0.1f).Step().Step();
        h.SetAxis("Mouse ScrollWheel", 0f).Step();
        Assert.Equal(2, screen.Focus);
        // Three notches up from row 2 would lead to -1, so the focus must stop at 0. The -5 below
        // is fifty notches and tests the bottom end likewise.
        h.SetAxis("Mouse ScrollWheel", 0.3f).Step();
        h.SetAxis("Mouse ScrollWheel", 0f).Step();
        Assert.Equal(0, screen.Focus);
        h.SetAxis("Mouse ScrollWheel", -5f).Step();
        h.SetAxis("Mouse ScrollWheel", 0f).Step();
        Assert.Equal(screen.RowCount - 1, screen.Focus);
    }
}
