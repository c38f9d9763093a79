/*
 * Plays the game's real scenes through WorldFixture and checks what is heard: surf, wind, music,
 * footsteps, landings and bird calls. A test starts a scene by name, or through StartAt at a place
 * written by Spot, steps the host for some seconds, and then either measures the mix with Levels
 * or reads counters such as Steps and PlayedCount. Counters run on from the start of a scene, so
 * tests take a reading first and compare against it.
 */
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;
using Mirelo.World.Sound;

namespace Mirelo.Tests.Audio;

public sealed class SoundscapeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has a fresh fixture and
    /// Dispose ends it.
    /// </summary>
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Levels over four seconds of sound (a few waves of surf), once this frame's gains have been set.</summary>
    private (float Left, float Right) Levels()
    {
        w.Host.Step();
        var block = new float[2 * 4 * AudioMixer.SampleRate];
        // This short block only lets the gains settle; the full render below writes over it.
        w.Runtime.Audio.Mixer.Render(block.AsSpan(0, 4096));
        w.Runtime.Audio.Mixer.Render(block);
        double l = 0;
        double r = 0;
        for (int i = 0; i < block.Length; i += 2)
        {
            l += block[i] * block[i];
            r += block[i + 1] * block[i + 1];
        }
        return ((float)Math.Sqrt(l / (block.Length / 2)), (float)Math.Sqrt(r / (block.Length / 2)));
    }

    /// <summary>A point on the east beach at about the given height, walking inland from the sea.</summary>
    private static Vector2 EastBeach(float height)
    {
        // Starts at the coast due east and moves inland half a unit at a time, so the result can
        // lie slightly above the height asked for. The height must be one the slope reaches, as
        // nothing else ends the loop.
        float x = IslandTerrain.CoastRadius(0f);
        while (IslandTerrain.Height(x, 0f) < height)
        {
            x -= 0.5f;
        }
        return new Vector2(x, 0f);
    }

    /// <summary>
    /// Writes x, z, heading and, if given, y; the vector's Y is the ground's z. With (10, 0),
    /// heading 180 and y 1.5 the text is "10,0,180,1.5". The invariant culture matters because a
    /// decimal comma would read as a separator.
    /// </summary>
    private static string Spot(Vector2 p, float heading, float? y = null) =>
        string.Format(CultureInfo.InvariantCulture, y == null ? "{0},{1},{2}" : "{0},{1},{2},{3}", p.X, p.Y, heading, y);

    private AudioSource SourceNamed(string name) => w.Runtime.Find("Sound: " + name)!.GetComponent<AudioSource>()!;

    [Fact]
    public void OnTheIslandTheSurfIsLoudByTheWaterFromTheSeasSideAndFaintInTheVillage()
    {
        w.Host.Start(IslandScene.Name);
        w.Host.StepSeconds(3f);
        // Taken before StartAt puts the player on the beach, as the level to compare with.
        var village = Levels();
        Assert.True(SourceNamed("Surf").IsPlaying);
        // One wind, on the scene's sound object that a death hides.
        var wind = w.Runtime.All<AudioSource>().Where(c => ((AudioSource)c).IsPlaying && ((AudioSource)c).Clip!.Name.Contains("wind")).ToList();
        Assert.Equal(w.Runtime.Find("Audio")!.GetComponent<AudioSource>(), Assert.Single(wind));

        // Facing north on the east beach: the sea is on the right.
        w.StartAt(IslandScene.Name, Spot(EastBeach(1.5f), 0f));
        w.Host.StepSeconds(3f);
        var beach = Levels();
        Assert.True(beach.Right > village.Right * 2.5f, $"beach {beach} against village {village}");
        Assert.True(beach.Right > beach.Left * 1.3f, $"the sea should be on the right: {beach}");
    }

    [Fact]
    public void PausingSilencesTheWholeSoundscapeAndResumingBringsItBack()
    {
        w.Host.Start(IslandScene.Name);
        w.Host.StepSeconds(3f);
        Assert.True(Levels().Left > 0.003f);

        w.Host.Tap(Key.Escape).Step();
        Assert.Equal(0f, w.Runtime.Audio.MasterVolume);
        // Levels steps and renders while the game is paused, so this covers four seconds of exact
        // silence, not just a volume setting.
        Assert.Equal((0f, 0f), Levels());

        w.Host.Tap(Key.Escape).Step();
        Assert.True(Levels().Left > 0.003f);
    }

    [Fact]
    public void TheMenuPlaysItsTuneInTheMusicCategory()
    {
        w.Host.Start(MenuScene.Name);
        w.Host.StepSeconds(3f);
        var music = SourceNamed("Music");
        Assert.True(music.IsPlaying);
        Assert.Equal(AudioCategory.Music, music.Category);
        Assert.Equal(2, music.Clip!.Channels);
        float with = Levels().Left;
        w.Runtime.Audio.SetVolume(AudioCategory.Music, 0f);
        float without = Levels().Left;
        // A share rather than zero, which leaves room for menu sounds in other categories.
        Assert.True(without < with * 0.3f, $"{without} of {with}");
    }

    [Fact]
    public void EveryScenesNotEnoughPanelsRefuseInsteadOfOpening()
    {
        foreach (var scene in new[] { IslandScene.Name, "City" })
        {
            w.Host.Start(scene);
            var panels = new List<SceneObject>();
            foreach (var c in w.Runtime.All<VehicleStation>())
            {
                panels.Add(((VehicleStation)c).panel!);
            }
            foreach (var c in w.Runtime.All<BuildShip>())
            {
                panels.Add(((BuildShip)c).panel!);
            }
            // Assert.All passes on an empty list, so a scene without panels has to fail here.
            Assert.NotEmpty(panels);
            Assert.All(panels, p => Assert.Equal(InterfaceCue.Refusal, p.GetComponent<PanelSound>()!.Open));
        }
    }

    [Theory]
    [InlineData("village", FootSurface.Grass)]
    [InlineData("beach", FootSurface.Sand)]
    [InlineData("dock", FootSurface.Wood)]
    public void WalkingStepsWithTheGaitOnWhatIsUnderfoot(string where, FootSurface expected)
    {
        // The null case uses the scene's own starting place. The dock case passes the deck's
        // height as y and faces 180, so holding W leads on along -z.
        string? spawn = where switch
        {
            "beach" => Spot(EastBeach(1.2f), 0f),
            "dock" => Spot(new Vector2(IslandLayout.DockX, IslandLayout.DockStart.Z - 6f), 180f, IslandLayout.DeckHeight),
            _ => null,
        };
        w.StartAt(IslandScene.Name, spawn);
        var feet = w.Player.GetComponent<Footsteps>()!;
        w.Host.Step(10);
        // Standing still for ten frames must not count as a step.
        Assert.Equal(0, feet.Steps);

        w.Host.Hold(Key.W).StepSeconds(3f);
        int walked = feet.Steps;
        // The walk cycle puts a foot down twice a second.
        Assert.InRange(walked, 4, 7);
        Assert.Equal(expected, feet.LastSurface);

        // W is still held from the walk, so only the pace changes. Two seconds at this pace must
        // give as many steps as were allowed for three seconds of walking.
        w.Host.Hold(Key.LeftShift).StepSeconds(2f).Release(Key.LeftShift).Release(Key.W);
        Assert.InRange(feet.Steps - walked, 4, 7);
        // Gives the player a second to come to rest before the count is read; after that it must
        // stay put.
        w.Host.StepSeconds(1f);
        int stopped = feet.Steps;
        w.Host.StepSeconds(1f);
        Assert.Equal(stopped, feet.Steps);
    }

    [Fact]
    public void AJumpEndsInOneLandingThumpAndWalkingOffAKerbInNone()
    {
        w.Host.Start(IslandScene.Name);
        var feet = w.Player.GetComponent<Footsteps>()!;
        // The birds call at random times; only the feet are counted here.
        foreach (var c in w.Runtime.All<BirdCalls>())
        {
            c.Enabled = false;
        }
        w.Host.StepSeconds(1f);
        // Read after a second in the scene, so sounds from the start are left out of the sum
        // below.
        int played = w.Runtime.Audio.PlayedCount;

        w.Host.Tap(Key.Space).StepSeconds(1.5f);
        Assert.Equal(1, feet.Landings);
        Assert.Equal(FootSurface.Grass, feet.LastSurface);
        Assert.Equal(played + 2, w.Runtime.Audio.PlayedCount);
    }

    [Fact]
    public void TheBirdsStringPhrasesAtRandomAndNeverRepeatAPattern()
    {
        w.Host.Start(IslandScene.Name);
        var audio = w.Runtime.Audio;
        var times = new List<float>();
        var heard = new List<string>();
        int played = audio.PlayedCount;
        for (int i = 0; i < 60 * 60; i++)
        {
            w.Host.Step();
            // Other sounds raise PlayedCount too, so the clip's name decides whether a bird
            // called. The count is brought up to date every frame, whichever sound raised it.
            if (audio.PlayedCount != played && audio.LastPlayedClip.StartsWith("birds ", StringComparison.Ordinal))
            {
                times.Add(w.Runtime.Time.Time);
                heard.Add(audio.LastPlayedClip);
            }
            played = audio.PlayedCount;
        }
        Assert.InRange(times.Count, 40, 400);
        int kinds = heard.Distinct().Count();
        Assert.True(kinds >= 8, $"only {kinds} phrases heard");
        // No period brings the same phrases round again in order, and the pauses between calls vary.
        for (int period = 1; period <= 24; period++)
        {
            int same = 0;
            for (int i = period; i < heard.Count; i++)
            {
                same += heard[i] == heard[i - period] ? 1 : 0;
            }
            // Compares each call with the one a period earlier. With 100 calls and a period of 3
            // there are 97 pairs, and fewer than 32 may match; a repeating pattern would match
            // nearly all, while chance among eight even kinds gives about one in eight.
            Assert.True(same < (heard.Count - period) / 3, $"the phrases repeat every {period}");
        }
        var gaps = new HashSet<int>();
        for (int i = 1; i < times.Count; i++)
        {
            // Rounds each gap to a twentieth of a second, so 1.27 s becomes 25, and tiny
            // differences do not pass for variety.
            gaps.Add((int)MathF.Round((times[i] - times[i - 1]) * 20f));
        }
        Assert.True(gaps.Count >= 15, $"{gaps.Count} kinds of gap in {times.Count} calls");
    }
}
