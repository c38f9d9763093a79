/*
 * Plays the hunt in the real island scene: where animals and hazards stand, how a predator
 * notices, chases and attacks, how a strike fells it, and what the player is shown meanwhile. A
 * test places the player relative to an entry of HuntingPlacement.IslandAnimals, waits for the
 * navigation grid through Bake, then steps frames and watches the animal's zone. In that zone ind
 * turns 1 when the player is noticed, yes tells that the attack is under way, and time runs down
 * from NavMeshTrig.Countdown. Settings live in the fixture's host, so a second Start sees what the
 * first visit stored.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;
using Xunit.Abstractions;

namespace Mirelo.Tests.Hunting;

/// <summary>The hunt as built on the island: the real scene, headless.</summary>
public sealed class IslandHuntTests(ITestOutputHelper output) : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Waits until the navigation grid of the active scene is ready and returns it, so a scene must
    /// have been started. Several tests ignore the result and call this for the wait alone: an
    /// animal needs the grid to find its way, and without it the frames counted afterwards would
    /// partly go to baking.
    /// </summary>
    private NavGrid Bake()
    {
        var surface = NavSurface.Of(w.Runtime.Scenes.Active!)!;
        var grid = surface.WaitReady();
        output.WriteLine($"bake {surface.BakeMilliseconds:0} ms, gather {surface.GatherMilliseconds:0} ms, {grid.WalkableCount} of {grid.CellCount} cells walkable");
        return grid;
    }

    [Fact]
    public void EveryAnimalLivesOnWalkableGroundClearOfTheSpawnAndTheDeadlyPlaces()
    {
        w.Host.Start(IslandScene.Name);
        var grid = Bake();
        var spawn = w.Player.Transform.Position;
        foreach (var (tag, home, reach) in HuntingPlacement.IslandAnimals)
        {
            output.WriteLine($"{tag} at ({home.X:0}, {home.Z:0}), zone {reach} m");
            // A negative result means no walkable cell was found near the home. The search has a
            // small range because the home itself may fall on a blocked cell.
            Assert.True(grid.NearestWalkable(home, 2) >= 0, tag + " stands on unwalkable ground");
            // The player must be able to stand at the spawn, with 15 to spare, without waking any
            // animal.
            Assert.True(Vector3.Distance(home, spawn) > reach + 15f, tag + "'s zone reaches the spawn");
            // A hazard inside a zone could kill the player during a chase, and the animal would
            // then not be the clear cause.
            Assert.True(Vector3.Distance(home, HuntingPlacement.Swamp) > reach && Vector3.Distance(home, HuntingPlacement.Rockfall) > reach);
            var animal = w.Runtime.FindWithTag(tag)!;
            Assert.NotNull(animal.GetComponent<died>());
            Assert.NotNull(animal.GetComponent<NavigationAgent>());
        }
        foreach (var p in new[] { HuntingPlacement.Swamp, HuntingPlacement.Rockfall })
        {
            output.WriteLine($"hazard at ({p.X:0}, {p.Z:0}) height {p.Y:0.0}");
            // Height above 1 keeps the hazard on dry land.
            Assert.True(p.Y > 1f, "a deadly place in the sea");
            Assert.True(Vector3.Distance(p, spawn) > 30f);
        }
    }

    [Fact]
    public void EachDeadlyPlaceWarnsInItsOwnWordsOnlyTheFirstTimeInAVisit()
    {
        var swamp = HuntingPlacement.Swamp;
        // Starts 6 beyond the swamp's edge along z, facing 180, which is toward it. SwampHalf.Y is
        // half the swamp's extent along world z.
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{swamp.X},{swamp.Z + HuntingPlacement.SwampHalf.Y + 6f},180"));
        var motor = w.Player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>()!;
        var danger = w.Runtime.FindObjectOfType<DangerHint>()!;
        var (hint, text) = (danger.hint!, danger.label!);
        // Moves the player through his character motor and lets him drop from slightly above the
        // ground. The half second lets the physics report the new contact and the hint react to
        // it.
        void GoTo(Vector3 p)
        {
            motor.Teleport(p + new Vector3(0f, 0.2f, 0f));
            w.Host.StepSeconds(0.5f);
        }
        w.Host.StepSeconds(0.5f);
        Assert.False(hint.ActiveSelf);

        GoTo(swamp);
        Assert.True(hint.ActiveSelf);
        Assert.Contains("Quicksand", text.Text);
        // Leaving and waiting seven seconds lets the first warning run out, so that the hint being
        // hidden after the return means it was not given again.
        GoTo(swamp + new Vector3(0f, 0f, HuntingPlacement.SwampHalf.Y + 6f));
        w.Host.StepSeconds(7f);
        Assert.False(hint.ActiveSelf);
        GoTo(swamp);
        Assert.False(hint.ActiveSelf);

        // The second place still warns although the first has used up its turn, so what was
        // already said is remembered per place.
        GoTo(HuntingPlacement.Rockfall);
        Assert.True(hint.ActiveSelf);
        Assert.Contains("rocks", text.Text);
    }

    [Fact]
    public void TheWolfNoticesThePlayerWhoComesIntoItsGroundGrowlsThenChases()
    {
        var (_, home, reach) = HuntingPlacement.IslandAnimals[4];
        // Four inside the zone's edge and facing the wolf, so it notices him from afar and has
        // ground to cover.
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{home.X + reach - 4f},{home.Z},270"));
        var grid = Bake();
        var wolf = w.Runtime.FindWithTag("wolf")!;
        var zone = w.Runtime.Find("zone wolf")!.GetComponent<NavMeshTrig>()!;
        var player = w.Player;
        float nearest = float.MaxValue;
        int noticed = -1;
        bool growled = false;
        var noticedAt = Vector3.Zero;
        // Eight seconds at sixty frames each, checked frame by frame, because the notice, the
        // growl and the closest approach would be missed by looking once at the end.
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Host.Step();
            // LastPlayedClip holds just the latest sound, so it is asked after each step and the
            // answer is kept.
            growled |= w.Runtime.Audio.LastPlayedClip == "wolf notice";
            // Taken once, on the first frame in which the zone has noticed the player; the frame
            // number and the wolf's place are the base for the warning check below.
            if (noticed < 0 && zone.ind == 1)
            {
                (noticed, noticedAt) = (i, wolf.Transform.Position);
                // Its call is heard over the island's wind from where it stands.
                var audio = w.Runtime.Audio;
                audio.GainsOf(wolf.GetComponent<AudioSource>()!, wolf.Transform.Position, 1f, out float l, out float r);
                var wind = w.Runtime.Find("Audio")!.GetComponent<AudioSource>()!;
                audio.GainsOf(wind, wind.Transform.Position, wind.Volume, out float wl, out _);
                output.WriteLine($"call gain {MathF.Max(l, r):0.00} at {Vector3.Distance(wolf.Transform.Position, player.Transform.Position):0} m, wind {wl:0.00}");
                // The louder ear of the call is compared with the wind, since the wolf may stand
                // to one side. The factor of 2.5 keeps it clearly audible.
                Assert.True(MathF.Max(l, r) > 2.5f * wl);
                Assert.True(Vector3.Distance(wolf.Transform.Position, player.Transform.Position) > NavMeshTrig.Reach + 4f, "noticed at his side");
            }
            // Thirty frames are half a second after the notice. In that time the wolf may shift by
            // less than 0.3 and must have growled.
            if (noticed >= 0 && i - noticed == 30)
            {
                // It stands its ground a moment, growling, before the charge.
                Assert.True(Vector3.Distance(noticedAt, wolf.Transform.Position) < 0.3f, "the wolf charged without warning");
                Assert.True(growled);
            }
            nearest = MathF.Min(nearest, Vector3.Distance(wolf.Transform.Position, player.Transform.Position));
            // Checked in each frame, so a short cut through a rock or the sea shows up. Near its
            // home an unwalkable cell is accepted, as the wolf may start on one.
            Assert.True(grid.IsWalkable(wolf.Transform.Position) || Vector3.Distance(wolf.Transform.Position, home) < 1f);
        }
        Assert.True(noticed >= 0);
        Assert.Equal(1, zone.ind);
        // Reach is the distance at which it attacks, so the chase has to end inside it.
        Assert.True(nearest < NavMeshTrig.Reach, $"the wolf got no nearer than {nearest:0.0} m");
        Assert.True(zone.yes);
        Assert.True(w.Runtime.Find("slider")!.ActiveSelf);
        // Less than the full countdown shows that the attack's clock has begun to run.
        Assert.True(zone.time < NavMeshTrig.Countdown);
    }

    /// <summary>
    /// Four different animals at sixty frames a second, and the wolf again at thirty.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(2, 60)]
    [InlineData(4, 60)]
    [InlineData(6, 60)]
    [InlineData(4, 30)]
    public void OnePressFellsAnAnimalThatCameToAttackAPlayerStandingStill(int index, int fps)
    {
        // The fist must be clear of the animal's volume while it stands at its attack distance, or the
        // swing starts inside and no strike can ever land; a slow machine's long frames must not skip it.
        w.Host.FrameTime = 1f / fps;
        var (tag, home, reach) = HuntingPlacement.IslandAnimals[index];
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{home.X + reach - 3f},{home.Z},270"));
        Bake();
        var zone = w.Runtime.Find("zone " + tag)!.GetComponent<NavMeshTrig>()!;
        var strike = w.Player.GetComponent<Udar>()!;
        // Runs until the attack is more than one into its countdown, so the animal has settled at
        // its distance. The limit is eight seconds at either frame rate, because it is counted in
        // frames of the chosen length.
        for (int i = 0; i < fps * 8 && !(zone.yes && zone.time < NavMeshTrig.Countdown - 1f); i++)
        {
            w.Host.Step();
        }
        Assert.True(zone.yes, tag + " never came to attack");
        w.Host.Press(nameof(Udar.udar));
        w.Host.StepSeconds(1f);
        // The strike keeps its kills in fields named like the animals' tags, so the field is found
        // by the tag. Renaming either one alone breaks this lookup.
        Assert.Equal(1, (int)typeof(Udar).GetField(tag)!.GetValue(strike)!);
        // With its animal down the zone has to go inactive, or its countdown could still end the
        // game.
        Assert.False(zone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFellStrikeDropsTheWolfStopsItAndItIsGoneNextVisit()
    {
        var (_, home, reach) = HuntingPlacement.IslandAnimals[4];
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{home.X + reach - 4f},{home.Z},270"));
        Bake();
        var wolf = w.Runtime.FindWithTag("wolf")!;
        var player = w.Player;
        var strike = player.GetComponent<Udar>()!;
        // Let it come, face it, strike until the fist lands.
        w.Host.StepSeconds(6f);
        float struckAt = 0f;
        bool cried = false;
        // Up to twelve strikes, ended by the first that counts. Each gets 36 frames, 0.6 seconds,
        // to swing and land.
        for (int k = 0; k < 12 && strike.wolf == 0; k++)
        {
            var d = wolf.Transform.Position - player.Transform.Position;
            // Heading 0 looks along +z, so x comes first in Atan2. A wolf due west, at d = (-2, 0,
            // 0), gives -90 degrees.
            player.Transform.Rotation = Mathx.Euler(0f, MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg, 0f);
            w.Host.Press(nameof(Udar.udar));
            for (int i = 0; i < 36; i++)
            {
                // Measured before the step for as long as the kill has not counted, so it ends up
                // as the distance just before the blow landed.
                if (strike.wolf == 0)
                {
                    struckAt = Vector3.Distance(wolf.Transform.Position, player.Transform.Position);
                }
                w.Host.Step();
                cried |= w.Runtime.Audio.LastPlayedClip == "wolf cry";
            }
        }
        Assert.Equal(1, strike.wolf);
        // The blow is felt and heard: the wolf is shoved back, it cries, and a card counts the kill.
        Assert.True(cried);
        float after = Vector3.Distance(wolf.Transform.Position, player.Transform.Position);
        output.WriteLine($"struck at {struckAt:0.00} m, {after:0.00} m after");
        // The distance now is taken after the rest of the 36 frames, which gives the shove time to
        // play out.
        Assert.True(after > struckAt + 0.3f, "the blow did not knock it back");
        var card = (FelledCard)w.Runtime.All<FelledCard>()[0];
        Assert.True(card.card!.ActiveSelf);
        Assert.Equal("WOLF FELLED", card.title!.Text);
        Assert.Equal("1 of 8 wild animals down", card.line!.Text);
        // Lets the fall and the shove come to an end, so that the resting place taken below is
        // final.
        w.Host.StepSeconds(2f);
        var anim = wolf.GetComponent<AnimationController>()!;
        Assert.True(anim.GetCurrentStateInfo().IsName(Quadruped.DeathState));
        Assert.True(wolf.GetComponent<NavigationAgent>()!.isStopped);
        var lying = wolf.Transform.Position;
        w.Host.StepSeconds(3f);
        // Exact equality over three seconds: neither the agent nor the animation may move the body
        // any more.
        Assert.Equal(lying, wolf.Transform.Position);
        Assert.False(wolf.GetComponent<died>()!.slider!.ActiveSelf);
        Assert.Equal(1, w.Host.Settings.GetInt("wolf"));

        // Starting the scene again is the next visit. It reads the stored kill, so the wolf is
        // missing, while wolf2 shows that the other animals were not removed with it.
        w.Host.Start(IslandScene.Name);
        Assert.Null(w.Runtime.FindWithTag("wolf"));
        Assert.NotNull(w.Runtime.FindWithTag("wolf2"));
    }

    /// <summary>
    /// Runs once with the mouse left alone and once with a steady input, as the view may turn by
    /// itself only in the first case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnimalAttackingFromOutOfViewIsPointedAtAndTheViewTurnsToItUnlessThePlayerLooksHimself(bool looking)
    {
        // The player backs into the wolf's ground facing away from it, so it comes from behind the view.
        var (_, home, reach) = HuntingPlacement.IslandAnimals[4];
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{home.X + reach - 2f},{home.Z},90"));
        Bake();
        var zone = w.Runtime.Find("zone wolf")!.GetComponent<NavMeshTrig>()!;
        var wolf = zone.kendani!;
        var gauge = (DangerGauge)w.Runtime.All<DangerGauge>()[0];
        OrbitFollowCamera cam = w.Runtime.FindObjectOfType<PlayerCamera>()!;
        for (int i = 0; i < 60 * 10 && !zone.yes; i++)
        {
            w.Host.Step();
        }
        Assert.True(zone.yes, "the wolf never came");
        // If the wolf happens to be in view when the attack starts, there is nothing to turn to,
        // and the check on the turned view is skipped.
        bool seenAtStart = Chasers.InView(w.Runtime, wolf.Transform.Position);
        float headingAtStart = cam.x;
        // One step with the input already set, so the gauge is read on the first frame after the
        // attack was seen. With the 59 that follow, the input lasts 60 frames.
        w.Host.SetAxis("Mouse X", looking ? 0.05f : 0f).Step();
        Assert.True(gauge.Pointing);
        Assert.Equal(DangerGauge.Side(gauge.Bearing), gauge.label!.Text);
        output.WriteLine($"attack starts {(seenAtStart ? "in" : "out of")} view, bearing {gauge.Bearing:0}, {gauge.label.Text}");
        w.Host.Step(59);
        w.Host.SetAxis("Mouse X", 0f);
        // DeltaAngle takes the short way round, so a view that crosses from 359 to 1 has turned 2
        // degrees and not 358.
        float turned = Mathx.DeltaAngle(headingAtStart, cam.x);
        output.WriteLine($"after a second the view turned {turned:0} degrees; the wolf is {(Chasers.InView(w.Runtime, wolf.Transform.Position) ? "in" : "out of")} view");
        Assert.True(zone.yes && zone.time < NavMeshTrig.Countdown);
        if (looking)
        {
            // Only his own input turned it: 60 frames of 0.05 at the camera's speed.
            Assert.Equal(60 * 0.05f * cam.xSpeed * 0.02f, turned, 1f);
        }
        else if (!seenAtStart)
        {
            Assert.True(Chasers.InView(w.Runtime, wolf.Transform.Position), "the view never turned to the wolf");
            // A bearing near 0 is straight ahead; the difference is used so that 350 counts as 10
            // degrees off.
            Assert.InRange(MathF.Abs(Mathx.DeltaAngle(gauge.Bearing, 0f)), 0f, 45f);
        }
    }

    [Fact]
    public void TheLossPanelNamesWhatKilled()
    {
        var swamp = HuntingPlacement.Swamp;
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{swamp.X},{swamp.Z},0"));
        // Ten seconds standing in the middle of the swamp, long enough for the quicksand to finish
        // and the panel to name it.
        w.Host.StepSeconds(10f);
        var loss = (LossPanel)w.Runtime.All<LossPanel>()[0];
        Assert.Equal("Swallowed by the quicksand.", loss.cause!.Text);

        var zone = w.Runtime.Find("zone bear")!.GetComponent<NavMeshTrig>()!;
        // A countdown below zero is what marks an animal's attack as having run out. Cause is
        // asked directly, and it must name the bear even though this run had already ended in the
        // quicksand.
        zone.time = -0.1f;
        Assert.Equal("Mauled by a bear.", LossPanel.Cause(w.Runtime));
    }

    [Fact]
    public void TheChaseHintNamesTheStrikeKeyAsBoundNow()
    {
        w.Host.Start(IslandScene.Name);
        var hint = (DangerHint)w.Runtime.All<DangerHint>()[0];
        var bindings = new InputBindings();
        // The hint's text is stored with a place for the key and filled in on request, so the same
        // text is resolved against different bindings here.
        Assert.Contains("[Q]", PromptKeys.Name(hint.chaseText, bindings, pad: false));
        Assert.True(bindings.TryBind(GameAction.Strike, 0, Key.R));
        Assert.Contains("[R]", PromptKeys.Name(hint.chaseText, bindings, pad: false));
        // The pad's name for the strike is the same after the keyboard key was changed.
        Assert.Contains("[Pad Y]", PromptKeys.Name(hint.chaseText, bindings, pad: true));
    }

    [Fact]
    public void TheChaseCuesMakeNothingInASteadyFrame()
    {
        // An attack under way, the gauge pointing and the view nudged: then what the hunt's own per-frame
        // work (gauge, cues, nudge, card, the animal's brain, the chasers' list, the birds) allocates.
        var (_, home, reach) = HuntingPlacement.IslandAnimals[4];
        w.StartAt(IslandScene.Name, FormattableString.Invariant($"{home.X + reach - 2f},{home.Z},90"));
        Bake();
        var zone = w.Runtime.Find("zone wolf")!.GetComponent<NavMeshTrig>()!;
        // The attack must really be under way before anything is measured, with at most ten
        // seconds to get there.
        for (int i = 0; i < 60 * 10 && !zone.yes; i++)
        {
            w.Host.Step();
        }
        Assert.True(zone.yes);
        var gauge = (DangerGauge)w.Runtime.All<DangerGauge>()[0];
        var cues = (ThreatCues)w.Runtime.All<ThreatCues>()[0];
        var card = (FelledCard)w.Runtime.All<FelledCard>()[0];
        var brain = zone.kendani!.GetComponent<AnimalBrain>()!;
        OrbitFollowCamera cam = w.Runtime.FindObjectOfType<PlayerCamera>()!;
        // Made once, outside the measured stretch, and handed to Gather to fill again in each
        // round.
        var found = new Chaser[8];
        var player = w.Player.Transform;
        long mine = 0;
        for (int i = 0; i < 150; i++)
        {
            // The countdown held off, so the attack goes on.
            zone.time = NavMeshTrig.Countdown;
            // The whole frame is stepped before the counter is read, so what other parts of the
            // game allocate is not charged to the hunt. The hunt's own hooks are then called once
            // more by hand between the two readings.
            w.Host.Step();
            // This counter covers the current thread, so work on other threads does not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gauge.Invoke(HookSet.Frame);
            gauge.Invoke(HookSet.Gui);
            cues.Invoke(HookSet.Frame);
            card.Invoke(HookSet.Frame);
            brain.Invoke(HookSet.Frame);
            // The request comes before Apply, so that there is a nudge to carry out and its
            // working path is measured, not an idle one.
            LookNudge.Request(w.Runtime, zone.kendani.Transform.Position);
            LookNudge.Apply(cam, 0f, 0f);
            Chasers.Gather(w.Runtime, found);
            Chasers.Nearest(w.Runtime, player.Position, out _);
            foreach (var birds in w.Runtime.All<Mirelo.World.Sound.BirdCalls>())
            {
                birds.Invoke(HookSet.Frame);
            }
            // The first frames may grow what is kept; after them nothing may be made.
            if (i >= 30)
            {
                // Frames 30 to 149 count, which is where the 120 in the printed average comes
                // from.
                mine += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        // The gauge still pointing shows that the attack lasted to the end, so the zero was not
        // reached by cues that had nothing to do.
        Assert.True(gauge.Pointing);
        output.WriteLine($"the hunt's cues: {mine / 120.0:0} B a frame during an attack");
        Assert.Equal(0, mine);
    }
}
