/*
 * Plays out riding in a headless host, from mounting and steering to hoofbeats, sleep and draw
 * counts. A test builds its own RidingScene, usually calls Mount to bring the player to the horse
 * and press the prompt, then sets axes or holds keys and steps simulated time before it reads the
 * horse, rider, camera or riding card. Axes and held keys keep their values across steps until
 * they are set back, so the order of input and stepping decides what is measured. Headings are in
 * degrees: 0 faces +z and 90 faces +x, towards the scene's sea.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;
using Mirelo.World;

namespace Mirelo.Tests.Riding;

public sealed class RidingTests
{
    [Fact]
    public void MountingGallopingAndGettingOffLeavesThePlayerStandingBesideTheHorse()
    {
        using var w = new RidingScene();
        // The player starts at x = -6, six units from the horse, which must be too far for the
        // mount prompt.
        Assert.False(w.Host.IsButtonShown(nameof(HorseRider.MountNearest)));
        // Taken before mounting, so that the check further down looks at the very hint that was
        // there on foot.
        var jump = w.Modes.jump!;
        w.Mount();

        // In the saddle: the riding view, the on-foot motor off, the rider seated.
        Assert.True(w.Horse.IsRidden);
        Assert.Same(w.Player, w.Horse.Rider);
        Assert.True(w.Modes.change);
        Assert.True(w.Modes.horsepanel!.ActiveInHierarchy);
        Assert.False(jump.ActiveInHierarchy);
        Assert.False(w.Player.GetComponent<ThirdPersonCharacter>()!.Enabled);
        Assert.False(w.Host.IsButtonShown(nameof(HorseRider.MountNearest)));
        Assert.NotNull(w.Horse.riderAnimator);

        // Forward with Shift: the pace builds to a gallop and the camera sways with the horse's speed.
        w.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        w.Host.StepSeconds(4f);
        Assert.True(w.Horse.Speed > HorseClips.CanterSpeed, $"speed {w.Horse.Speed}");
        Assert.True(w.Horse.Transform.Position.Z > 20f, $"at {w.Horse.Transform.Position}");
        // The on-foot motor is off by now, so this speed on the player's body has to come from the
        // horse.
        Assert.True(w.Player.GetComponent<RigidBody>()!.Velocity.Length() > HorseClips.CanterSpeed);
        Assert.True(w.Player.GetComponent<AnimationController>()!.GetCurrentStateInfo().IsName(RiderClips.RideState));
        Assert.True(w.Horse.animator!.GetCurrentStateInfo().IsName(HorseClips.MoveState));

        w.Host.SetAxis("Vertical", 0f).Release(Key.LeftShift);
        // Letting go of the keys must be enough to stop. The wait also means the dismount distance
        // below is measured from a horse at rest.
        w.Host.StepSeconds(4f);
        Assert.True(w.Horse.Speed < 0.1f);
        w.Host.Press(nameof(HorseRider.Dismount)).Step(3);

        Assert.False(w.Horse.IsRidden);
        Assert.Null(w.Player.Transform.Parent);
        Assert.False(w.Modes.change);
        Assert.True(w.Modes.jump!.ActiveInHierarchy);
        Assert.True(w.Player.GetComponent<ThirdPersonCharacter>()!.Enabled);
        // Height is left out of the distance and checked by itself: the player must land clear of
        // the horse, yet near enough to mount again, with the feet on the ground at 0.
        var apart = w.Player.Transform.Position - w.Horse.Transform.Position;
        Assert.InRange(new Vector2(apart.X, apart.Z).Length(), 0.9f, 2.5f);
        Assert.InRange(w.Player.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(w.Host.IsButtonShown(nameof(HorseRider.MountNearest)), "the prompt is back beside the horse");

        // On foot again, the movement keys move the player, not the horse.
        var before = w.Horse.Transform.Position;
        w.Host.SetAxis("Vertical", 1f).StepSeconds(1f);
        // The comparison is exact, so even a slight drift of the riderless horse fails.
        Assert.Equal(before, w.Horse.Transform.Position);
    }

    [Fact]
    public void MountingStartsTheRidingViewBehindTheHorse()
    {
        using var w = new RidingScene(heading: 135f);
        // The riding view as an earlier ride left it, looking elsewhere from high up.
        w.Modes.GetComponent<PlayerCamera1>()!.LookAlong(-60f, 40f);
        w.Mount();
        w.Host.StepSeconds(0.3f);
        var look = w.Modes.Transform.Forward;
        var ahead = w.Horse.Transform.Forward;
        // Both directions are flattened to the ground, so the camera's downward tilt doesn't count
        // as an error. Rounding can push the dot product of two unit vectors just past 1, where
        // Acos gives NaN and the check below would fail; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(look.X, look.Z)), Vector2.Normalize(new Vector2(ahead.X, ahead.Z))), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 10f, $"the view looks {angle:0}° off the horse's heading");
        // The upper limit of 20 lies well under the 40 passed to LookAlong, so a view still tilted
        // as the last ride left it fails.
        Assert.InRange(w.Modes.GetComponent<PlayerCamera1>()!.y, 0f, 20f);
    }

    [Fact]
    public void AWallAheadTurnsTheGallopingHorseAsideInsteadOfStoppingItDead()
    {
        // The wall is centred on the horse's path and spans x from -5 to 5 and z from 17.5 to
        // 18.5, so riding straight on from the origin meets its middle.
        using var w = new RidingScene(s => WorldKit.Solid(s, "Wall", new Vector3(0f, 1.5f, 18f), new Vector3(10f, 3f, 1f)));
        w.Mount();
        w.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        float slowest = float.MaxValue;
        for (float t = 0f; t < 6f; t += 1f / 60f)
        {
            w.Host.Step();
            var p = w.Horse.Transform.Position;
            // Checked at each step, because a horse that cut through the wall would look fine at
            // the end. The bounds are the wall grown by 0.3 on its sides.
            Assert.False(MathF.Abs(p.X) < 5.3f && p.Z > 17.2f && p.Z < 18.8f, $"in the wall at {p}");
            // The horse sets off from rest, so the first 1.5 s would always give a low speed and
            // are left out of the minimum.
            if (t > 1.5f)
            {
                slowest = MathF.Min(slowest, w.Horse.Speed);
            }
        }
        // Round the wall's end and going on, never brought to a standstill.
        var end = w.Horse.Transform.Position;
        Assert.True(MathF.Abs(end.X) > 5f || end.Z > 19f, $"ended at {end}");
        Assert.True(slowest > 1f, $"slowed to {slowest}");
    }

    [Fact]
    public void TheSeaEdgeTurnsTheHorseBackWithAWord()
    {
        using var w = new RidingScene(heading: 90f);
        // The horse is moved before Mount, which places the player relative to it. From x = 20 it
        // has 20 units of run-up to the drop at x = 40.
        w.Horse.Transform.Position = new Vector3(20f, 0f, 0f);
        w.Mount();
        var word = w.Horse.seaWord!;
        bool said = false;
        w.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        for (float t = 0f; t < 8f; t += 1f / 60f)
        {
            w.Host.Step();
            // The word may come and go during the ride, so one sighting is remembered. For the
            // same reason the text is looked up below with hidden objects included.
            said |= word.ActiveInHierarchy;
            Assert.True(w.Horse.Transform.Position.X < 40.5f, $"into the sea at {w.Horse.Transform.Position}");
        }
        Assert.True(said);
        // The ground is -3 beyond x = 40 and 0 before it, so a height of 0 shows the horse is
        // still on the field.
        Assert.Equal(0f, w.Horse.Transform.Position.Y, 2);
        Assert.True(w.Horse.Speed > 1f, "turned back, not stopped");
        Assert.Contains("sea", word.GetComponentInChildren<TextLabel>(includeHidden: true)!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ForwardHeadsWhereTheViewWasTurnedAndTheTurnKeysStillSteer(bool byView)
    {
        using var w = new RidingScene();
        Preferences.Of(w.Host.Runtime).RideWhereYouLook = byView;
        w.Mount();
        // The rider looks off to the right with the mouse, then rides on.
        w.Modes.cam2!.LookAlong(80f, 10f);
        // The axis is zeroed after one step, or it would go on turning the view throughout the
        // ride.
        w.Host.SetAxis("Mouse X", 0.05f).Step().SetAxis("Mouse X", 0f);
        w.Host.SetAxis("Vertical", 1f).StepSeconds(3f);
        float heading = w.Horse.Heading;
        if (!byView)
        {
            // With the option off, the view at 80 must not matter: the horse keeps to its starting
            // heading of 0, give or take 3 degrees.
            Assert.True(Mathx.DeltaAngle(0f, heading) is > -3f and < 3f, $"heading {heading}");
            return;
        }
        // With it on, any heading between 55 and 105 passes. DeltaAngle gives the signed
        // difference, so headings that wrap round still compare properly.
        Assert.True(Mathx.DeltaAngle(heading, 80f) is > -25f and < 25f, $"heading {heading}");

        // The turn keys take over from the view, and what they turn stays turned.
        w.Host.SetAxis("Horizontal", -1f).StepSeconds(1f).SetAxis("Horizontal", 0f);
        float turned = w.Horse.Heading;
        // A left turn is negative: going from 80 to 30 gives -50 and passes.
        Assert.True(Mathx.DeltaAngle(heading, turned) < -40f, $"from {heading} to {turned}");
        // The forward axis is still at 1, so a horse that went back to following the view would
        // swing round again within this time.
        w.Host.StepSeconds(1.5f);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(turned, w.Horse.Heading)) < 5f, $"from {turned} back to {w.Horse.Heading}");
    }

    [Fact]
    public void TheRidingCardShrinksToALineAndTheJumpHintStaysAwayInEitherView()
    {
        using var w = new RidingScene();
        var jump = w.Modes.jump!;
        w.Mount();
        var card = w.Host.Find<RidingCard>()!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.False(card.Small);
        Assert.False(jump.ActiveInHierarchy);
        // Reading the card's own fullSeconds keeps the wait right if that time is changed; the
        // half second carries it past the switch.
        w.Host.StepSeconds(card.fullSeconds + 0.5f);
        Assert.True(card.Small);
        Assert.True(card.face!.Size.Y < 60f);
        Assert.True(w.Host.IsButtonShown(nameof(HorseRider.Dismount)));
        // The other view while riding: still no jump hint (Space rears), still the card.
        w.Modes.Change();
        w.Host.Step();
        Assert.False(jump.ActiveInHierarchy);
        Assert.True(w.Host.IsButtonShown(nameof(HorseRider.Dismount)));
        w.Host.Press(nameof(HorseRider.Dismount)).Step(2);
        Assert.True(jump.ActiveInHierarchy);
        Assert.False(card.SceneObject.ActiveInHierarchy);
        // The next ride shows the whole card again.
        w.Mount();
        // The card had shrunk during the first ride, so this fails if its timer isn't started
        // afresh on mounting.
        Assert.False(card.Small);
    }

    [Fact]
    public void OnThePadTheRidingCardNamesTheStickForTheMoveKeys()
    {
        using var w = new RidingScene();
        w.Mount();
        var card = w.Host.Find<RidingCard>()!;
        Assert.Contains("[W] go", card.howTo!.Text, StringComparison.Ordinal);
        w.Host.Runtime.Input.PadInUse = true;
        // The text is checked only after a step, which gives the card a chance to take up the
        // change of device.
        w.Host.Step();
        Assert.StartsWith("Pad L go", card.howTo.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("[W]", card.howTo.Text, StringComparison.Ordinal);
        // Only the move keys change their name here; the gallop hint still shows the keyboard key
        // while the pad is in use.
        Assert.Contains("[Left Shift] gallop", card.howTo.Text, StringComparison.Ordinal);
        w.Host.StepSeconds(card.fullSeconds + 0.5f);
        Assert.True(card.Small);
        Assert.EndsWith("Pad L rein in", card.howTo.Text, StringComparison.Ordinal);
        w.Host.Runtime.Input.PadInUse = false;
        w.Host.Step();
        Assert.EndsWith("[S] rein in", card.howTo.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyOneHorseAtATimeAndNoneWhileRiding()
    {
        HorseController? second = null;
        using var w = new RidingScene();
        // A fresh context around the running scene lets a horse be added after the start, with the
        // same player and ground as the first.
        var ctx = new WorldContext(w.Host.Runtime.Scenes.Active!) { Player = w.Player, GroundHeight = RidingScene.Ground };
        var prompts = w.Host.Runtime.Find("Mount prompts")!;
        // Mount puts the player at x = -1.3, which is 1.3 from the first horse and 3.8 from this
        // one, so the prompt picks the first.
        second = RidingPlacement.Horse(ctx, prompts, "Second", new Vector3(2.5f, 0f, 0f), 0f, HorseRig.Grey, 4, -0.8f);
        w.Host.Step(2);
        w.Mount();
        Assert.True(w.Horse.IsRidden);
        // Called directly instead of through the prompt, so a hidden button can't be what keeps
        // the player off the second horse.
        second.Mount();
        w.Host.Step();
        Assert.False(second.IsRidden);
        Assert.Same(w.Horse, w.Player.GetComponent<HorseRider>()!.horse);
    }

    [Fact]
    public void ALeftAloneHorseFallsAsleepAfterItsIdlesAndWakesWhenThePlayerComes()
    {
        using var w = new RidingScene();
        w.Player.Transform.Position = new Vector3(-30f, 0f, 0f);
        var horse = w.Horse;
        // Each idle play lasts 4 s; the counter passing the threshold of 4 asks for sleep.
        w.Host.StepSeconds(4f * 6 + 1f);
        Assert.True(horse.sleep);
        // The flag only asks for sleep; the animator needs time to get into the state.
        w.Host.StepSeconds(2f);
        Assert.True(horse.animator!.GetCurrentStateInfo().IsTag("Sleep"));

        w.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(horse.Transform.Position + new Vector3(-2f, 0f, 0f));
        w.Host.StepSeconds(2f);
        Assert.False(horse.sleep);
        Assert.True(horse.animator.GetCurrentStateInfo().IsTag("Idle"));
    }

    [Fact]
    public void ASpawnedCopyOfAHiddenHorseRidesOnItsOwn()
    {
        using var w = new RidingScene();
        var ctx = new WorldContext(w.Host.Runtime.Scenes.Active!) { Player = w.Player, GroundHeight = RidingScene.Ground };
        var holder = ctx.Scene.CreateObject("Templates");
        // The holder is switched off before the template is built under it, so the template is
        // inactive in the hierarchy from then on.
        holder.SetActive(false);
        var template = RidingPlacement.Horse(ctx, w.Host.Runtime.Find("Mount prompts")!, "Template", Vector3.Zero, 0f, HorseRig.Black, 4, -0.8f, holder);
        var copy = w.Host.Runtime.Instantiate(template.SceneObject, new Vector3(10f, 0f, 0f), Quaternion.Identity).GetComponent<HorseController>()!;
        w.Host.Step(2);

        // 8.7 is the copy's x of 10 less the 1.3 that RidingScene.Mount uses. That helper can't
        // serve here, since it always goes to the scene's first horse.
        w.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(new Vector3(8.7f, 0f, 0f));
        w.Host.Step(3).Press(nameof(HorseRider.MountNearest)).Step(2);
        Assert.True(copy.IsRidden);
        Assert.False(w.Horse.IsRidden);
        w.Host.SetAxis("Vertical", 1f).StepSeconds(3f);
        Assert.True(copy.Transform.Position.Z > 5f, $"at {copy.Transform.Position}");
        // Riding the copy must leave the template where it was and still hidden, or later copies
        // would start from a changed one.
        Assert.Equal(Vector3.Zero, template.Transform.LocalPosition);
        Assert.False(template.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void HoovesSoundAtEveryStrideWhileMovingAndNotAtAStandstill()
    {
        using var w = new RidingScene();
        w.Mount();
        var audio = w.Host.Runtime.Audio;
        int before = audio.PlayedCount;
        w.Host.StepSeconds(2f);
        Assert.Equal(before, audio.PlayedCount);

        // The first 1.5 s bring the horse up to pace and stay out of the count, which covers only
        // the 2 s that follow.
        w.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift).StepSeconds(1.5f);
        int fromGallop = audio.PlayedCount;
        w.Host.StepSeconds(2f);
        int beats = audio.PlayedCount - fromGallop;
        Assert.Equal("hoofbeat", audio.LastPlayedClip);
        // A gallop's stride is well under a second, four hooves to each.
        Assert.InRange(beats, 8, 40);
    }

    [Fact]
    public void AFarHorseIsOneDrawAndANearOneHasItsParts()
    {
        using var w = new RidingScene();
        // Sends the player 300 units off, so that neither viewpoint below has the player's figure
        // close by.
        w.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(new Vector3(0f, 0f, -300f));
        w.Host.Step(2);
        (int Draws, int Triangles) From(float distance)
        {
            // A new estimate for each call keeps the two counts apart. The eye stands on the +z
            // side and looks at a point 1 above the origin, where the horse is.
            var e = new DrawEstimate { CountByName = false };
            var eye = new Vector3(0f, 1.5f, distance);
            e.Measure(w.Host.Runtime, eye, Mathx.LookRotation(new Vector3(0f, 1f, 0f) - eye), 60f, 16f / 9f, 0.1f, 500f, new SceneLook());
            return (e.Draws, e.Triangles);
        }
        var near = From(8f);
        var far = From(HorseRig.FarDistance + 15f);
        // Near by the detailed parts are drawn in place of the coarse one, but together: a draw or two more (the reins), not thirteen.
        Assert.True(near.Triangles > far.Triangles, $"near {near.Triangles} triangles, far {far.Triangles}");
        Assert.InRange(near.Draws - far.Draws, 0, 3);
    }
}
