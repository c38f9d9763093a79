/*
 * Sets up the hunt in two steps. Player gives the player the strike state, the fist and the Udar
 * component; Island then builds the navigation surface, interface, animals, zones and hazards
 * around that player. Player must run first, because the felled card and the strike button look up
 * Udar on the player. Interface returns a Hud whose slider and loss panel are shared by the animal
 * zones and both hazards. The order of Tags ties the animals, their zones and the named fields of
 * died together.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The hunt: the player's strike and obstacle, the animals, their zones and the deadly places.</summary>
public static class HuntingPlacement
{
    /// <summary>The eight animals in the order the kill flags are kept.</summary>
    public static readonly string[] Tags = ["boar", "boar2", "bear", "bear2", "wolf", "wolf2", "stag", "stag2"];

    /// <summary>
    /// The graph registers its trigger under this name and the any-state transition tests it, so
    /// whatever starts a swing must set exactly this name.
    /// </summary>
    public const string StrikeTrigger = "udar";
    public const string StrikeState = "Udar";
    /// <summary>
    /// Player names the child with the audio source by this, and StrikeSwing finds it again by the
    /// same name.
    /// </summary>
    private const string SwingSound = "Strike sound";

    private static readonly Rgba Danger = Rgba.Hex(0xE0322B);
    private static readonly Rgba Card = new(0.06f, 0.05f, 0.06f, 0.9f);

    /// <summary>Where each animal lives on the island, in tag order, and how far its zone reaches.</summary>
    public static readonly (string Tag, Vector3 Home, float Zone)[] IslandAnimals =
    [
        ("boar", IslandLayout.OnPath(2, 0.35f, -16f), 16f),
        ("boar2", IslandLayout.OnPath(4, 0.85f, 16f), 15f),
        ("bear", IslandLayout.OnPath(1, 0.8f, -16f), 18f),
        ("bear2", IslandLayout.OnPath(2, 0.85f, -20f), 18f),
        ("wolf", IslandLayout.OnPath(1, 0.3f, 14f), 20f),
        ("wolf2", IslandLayout.OnPath(3, 0.55f, -14f), 20f),
        ("stag", IslandLayout.OnPath(1, 0.55f, 18f), 15f),
        ("stag2", IslandLayout.OnPath(2, 0.6f, -45f), 15f),
    ];

    /// <summary>How far inside its zone's edge an animal stays while it roams: beyond the reach and a few seconds' run.</summary>
    public const float WanderMargin = 8f;

    /// <summary>Set (to anything) to gather the eight animals in front of the player's spawn, for measuring them all in view.</summary>
    public const string HerdVariable = "MIRELO_HERD";

    /// <summary>The quicksand pool beside the cove path: centre and half extents on the ground.</summary>
    public static readonly Vector3 Swamp = IslandLayout.OnPath(4, 0.55f, 13f);

    /// <summary>
    /// Half extents along X and Z, so the pool is 14 m by 10 m. Both the trigger box and the
    /// visible pool are sized from it.
    /// </summary>
    public static readonly Vector2 SwampHalf = new(7f, 5f);

    /// <summary>Where rocks come down at the foot of a crag by the west path.</summary>
    public static readonly Vector3 Rockfall = IslandLayout.OnPath(3, 0.3f, 12f);

    public static readonly Vector2 RockfallHalf = new(6f, 4f);

    /// <summary>What the hunt adds to the player: the strike, its animation and fist, and a disc animals steer around on foot.</summary>
    public static void Player(WorldContext ctx, SceneObject player, AnimationController animator, Rig rig)
    {
        player.Add(new NavMeshObstacle { radius = 0.4f });
        player.CreateChild(SwingSound).Add(new AudioSource { Volume = 0.5f });
        // Skips a graph that already has the strike state, so a second call on the same graph does
        // not add the trigger, behaviours and transitions twice.
        if (animator.Graph is { } graph && graph.State(StrikeState) == null)
        {
            graph.AddTrigger(StrikeTrigger);
            var strike = graph.AddState(StrikeState, StrikeClip.Value, "Strike");
            strike.Behaviours.Add(new StrikeAim());
            strike.Behaviours.Add(new StrikeSwing());
            // A new trigger may restart the swing while one is still playing.
            graph.AddAnyStateTransition(strike, 0.05f).If(StrikeTrigger).CanTransitionToSelf = true;
            var back = graph.State(Humanoid.LocomotionState);
            if (back != null)
            {
                strike.AddTransition(back, 0.18f).AfterExitTime(1f);
            }
        }
        // The fist: a solid sphere on its own still body, so the swing moves it without rebuilding the player's.
        var hand = rig.Find(Humanoid.RightHand);
        // A rig without a right hand gets no fist: the strike still plays, but there is no sphere
        // to enter an animal's hit box.
        if (hand != null)
        {
            var fist = hand.SceneObject.CreateChild("Udar");
            fist.Tag = "Udar";
            fist.Layer = PlayerRig.PlayerLayer;
            fist.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.02f);
            fist.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1f });
            // Much larger than a real fist, so a swing that passes close still touches.
            fist.Add(new SphereCollider { Radius = 0.3f });
        }
        // Island relies on this component: the strike button binds to it and the felled card holds
        // it.
        player.AddComponent<Udar>();
        _ = ctx;
    }

    /// <summary>The island's walkable surface, its eight animals and two deadly places, and the hunt's interface.</summary>
    public static void Island(WorldContext ctx)
    {
        var s = ctx.Scene;
        s.CreateObject("Navigation").Add(new NavSurface { Ground = IslandScene.Field, Settings = new NavBakeSettings() });
        // The context must already hold the player and the play canvas. Stopping here gives a
        // clear message instead of a null failure deeper in the setup.
        var player = ctx.Player ?? throw new InvalidOperationException("The hunt needs the player.");
        var main = ctx.Canvas ?? throw new InvalidOperationException("The hunt needs the play interface.");
        // Built before the animals and hazards, since they are handed its slider and loss panel.
        var hud = Interface(ctx, player);

        var audio = s.CreateObject("Audio");
        audio.Add(new AudioSource { Clip = AnimalSounds.Ambience(), Loop = true, PlayOnAwake = true, Volume = 0.25f });

        var animals = new SceneObject[Tags.Length];
        var zones = new SceneObject[Tags.Length];
        bool herd = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(HerdVariable));
        // The arrays are sized by Tags but filled from IslandAnimals, so both lists need the same
        // length and order. A shorter IslandAnimals would leave nulls for the next loop, and a
        // longer one would run past the arrays.
        for (int i = 0; i < IslandAnimals.Length; i++)
        {
            var (tag, home, reach) = IslandAnimals[i];
            if (herd)
            {
                // A fan 9 m ahead of the player, with zones too small to reach them: all eight stay in view.
                var t = player.Transform;
                // 3.5 is the middle of indexes 0 to 7, so the fan is even on both sides: from
                // -0.91 to 0.91 rad, about 52 degrees each way. At 9 m, neighbours stand some 2.3
                // m apart.
                var ahead = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i - 3.5f) * 0.26f));
                home = t.Position + ahead * 9f;
                home.Y = ctx.GroundHeight(home.X, home.Z);
                reach = 1f;
            }
            (animals[i], zones[i]) = Animal(ctx, tag, home, reach, player, main, hud);
            if (herd)
            {
                // Animal never sets a roaming radius below 3 m, even for a 1 m zone, so it is
                // narrowed here to keep each one near its place in the fan.
                animals[i].GetComponent<AnimalBrain>()!.wanderRadius = 1.5f;
            }
        }
        // A second loop is needed because each died refers to all eight animals, which exist only
        // once the first loop has ended. The indexes follow Tags.
        for (int i = 0; i < animals.Length; i++)
        {
            animals[i].Add(new died
            {
                player = player, cub = zones[i], slider = hud.Slider,
                Boar = animals[0], Boar2 = animals[1], Bear = animals[2], Bear2 = animals[3],
                Wolf = animals[4], Wolf2 = animals[5], Stag = animals[6], Stag2 = animals[7],
            });
        }

        var jump = FindChild(main, "jump");
        // Only the quicksand's Wasted is kept, to serve the loss panel's buttons. Both hazards
        // share that one panel, so the same buttons also appear after a rockfall.
        var swamp = Hazard(s, "Quicksand", Swamp, SwampHalf, hud, audio, main, jump,
            "Quicksand! It is pulling you under.\nGet out before the bar fills.", "Swallowed by the quicksand.");
        Hazard(s, "Rockfall", Rockfall, RockfallHalf, hud, audio, main, jump,
            "Falling rocks! Don't linger at the foot of the crag.\nGet clear before the bar fills.", "Crushed by falling rocks.");
        HazardLooks.Quicksand(s, Swamp, SwampHalf, ctx.GroundHeight);
        HazardLooks.Crag(s, Rockfall, RockfallHalf, ctx.GroundHeight);
        LossButtons(hud.LossPanel, swamp);
        StrikeButton(main, player.GetComponent<Udar>()!);
    }

    /// <summary>The hunt's own interface above the play one: the danger gauge, the danger hint and the loss panel.</summary>
    public readonly record struct Hud(SceneObject Canvas, SceneObject Slider, SceneObject LossPanel, SceneObject Hint);

    /// <summary>
    /// Builds each panel's children first and then passes them to the component that drives them.
    /// The slider and the loss panel are switched off at the end, so play begins with both hidden.
    /// </summary>
    private static Hud Interface(WorldContext ctx, SceneObject player)
    {
        var canvas = ctx.Scene.CreateObject("Hunt canvas");
        canvas.Add(new Canvas { SortOrder = 5 });
        canvas.AddComponent<LookNudge>();
        canvas.Add(new ThreatCues { player = player.Transform });

        var slider = canvas.CreateChild("slider");
        slider.Add(new Panel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, 150f), Size = new Vector2(600f, 58f),
            Color = new Rgba(0.08f, 0.02f, 0.02f, 0.78f), Border = Danger.WithAlpha(0.95f), Roundness = 0.4f,
        });
        var fill = slider.CreateChild("fill").Add(new Panel
        {
            Anchor = Anchor.Left, Offset = new Vector2(20f, 0f), Size = new Vector2(8f, 30f), Color = Danger, Roundness = 0.5f,
        });
        var words = slider.CreateChild("label").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, -44f), Size = new Vector2(600f, 40f), Text = DangerGauge.Plain,
            FontSize = 34, Color = Rgba.Hex(0xFFB0A8),
        });
        // 560 is the slider's 600 less the fill's inset of 20 at each end, so a full bar stays
        // inside the frame.
        slider.Add(new DangerGauge { fill = fill, label = words, player = player.Transform, width = 560f });
        slider.SetActive(false);

        var hint = canvas.CreateChild("danger hint");
        hint.Add(new Panel { Anchor = Anchor.Top, Offset = new Vector2(0f, 240f), Size = new Vector2(980f, 96f), Color = Card, Roundness = 0.3f });
        var text = hint.CreateChild("text").Add(new TextLabel
        {
            Anchor = Anchor.Center, Size = new Vector2(940f, 90f), FontSize = 32, Color = Rgba.White,
        });
        // The component sits on the canvas and not on the hint it is given, so hiding the hint
        // does not switch the component off too.
        canvas.Add(new DangerHint
        {
            hint = hint, label = text,
            chaseText = "An animal is hunting you! Strike it ([Q], left click or STRIKE)\nor run clear of its ground.",
        });

        var loss = canvas.CreateChild("Losspanel");
        loss.Add(new Panel { Anchor = Anchor.Stretch, Color = new Rgba(0.25f, 0.02f, 0.02f, 0.55f), Roundness = 0f });
        loss.AddComponent<LossPanel>();
        var card = loss.CreateChild("card");
        card.Add(new Panel
        {
            Anchor = Anchor.Center, Size = new Vector2(860f, 520f), Color = Card, Border = Danger, Roundness = 0.12f,
        });
        card.CreateChild("title").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, 50f), Size = new Vector2(800f, 110f), Text = "YOU DIED",
            FontSize = 96, Color = Danger,
        });
        card.CreateChild("text").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, 180f), Size = new Vector2(800f, 80f),
            Text = "The wild got you this time.", FontSize = 36, Color = Rgba.Hex(0xE8DCD8),
        });
        loss.GetComponent<LossPanel>()!.cause = card.CreateChild("cause").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, 258f), Size = new Vector2(800f, 56f), FontSize = 34, Color = Rgba.Hex(0xFF9A8C),
        });
        loss.SetActive(false);
        Felled(canvas, player);
        return new Hud(canvas, slider, loss, hint);
    }

    /// <summary>The card that names a felled animal and counts the eight.</summary>
    private static void Felled(SceneObject canvas, SceneObject player)
    {
        var card = canvas.CreateChild("felled card");
        card.Add(new Panel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0f, 360f), Size = new Vector2(620f, 150f), Color = Card,
            Border = Rgba.Hex(0xE8B04A), Roundness = 0.25f,
        });
        card.CreateChild("icon").Add(new Panel
        {
            Anchor = Anchor.Left, Offset = new Vector2(26f, 0f), Size = new Vector2(96f, 96f), Color = Rgba.Clear, Image = "meat",
        });
        var title = card.CreateChild("title").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(60f, 18f), Size = new Vector2(480f, 64f), FontSize = 50, Color = Rgba.Hex(0xF4C95D),
        });
        var line = card.CreateChild("line").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(60f, 86f), Size = new Vector2(480f, 44f), FontSize = 32, Color = Rgba.White,
        });
        // Udar is looked up here, so the reference is null if Player has not run on this player.
        // Like DangerHint, the component sits on the canvas, apart from the card it controls.
        canvas.Add(new FelledCard { card = card, title = title, line = line, strike = player.GetComponent<Udar>() });
    }

    private static void LossButtons(SceneObject loss, Wasted owner)
    {
        // Relies on Interface naming the panel's child "card"; renaming it there breaks this
        // lookup.
        var card = FindChild(loss, "card")!;
        // Centres at -190 and 190 with a width of 340 leave 40 between the buttons and keep both
        // within the 860 wide card.
        ActivityUi.Button(card, "NewGame", "NEW GAME", Anchor.Bottom, new Vector2(-190f, 60f), new Vector2(340f, 120f), 40, Rgba.Hex(0x2E9E4F))
            .Bind(owner, nameof(Wasted.NewGame));
        ActivityUi.Button(card, "Menu", "MENU", Anchor.Bottom, new Vector2(190f, 60f), new Vector2(340f, 120f), 40, Rgba.Hex(0x3C5A8C))
            .Bind(owner, nameof(Wasted.Menu));
    }

    private static void StrikeButton(SceneObject main, Udar strike)
    {
        var button = ActivityUi.Button(main, "strike", "STRIKE", Anchor.BottomRight, new Vector2(290f, 70f), new Vector2(170f, 170f), 34,
            Danger.WithAlpha(0.9f), action: GameAction.Strike).Bind(strike, nameof(Udar.udar)).SceneObject;
        button.Add(new KeyHint { Action = GameAction.Strike, Label = "Strike", HintOffset = new Vector2(40f, 100f) });
    }

    /// <summary>
    /// Creates an animal and its zone as two separate objects. The zone is not a child of the
    /// animal, so it stays around home while the animal roams, and it holds a reference to the
    /// animal through kendani.
    /// </summary>
    private static (SceneObject Animal, SceneObject Zone) Animal(WorldContext ctx, string tag, Vector3 home, float reach,
        SceneObject player, SceneObject main, Hud hud)
    {
        var s = ctx.Scene;
        var kind = AnimalKind.ByTag(tag);
        var a = s.CreateObject(tag);
        a.Tag = tag;
        a.Layer = Layers.Triggers;
        a.Transform.Position = home;
        // The starting direction comes from the tag, so it is the same on each load. For "boar": 4
        // * 97 + 98 * 13 = 1662, and 1662 % 360 = 222 degrees.
        a.Transform.Rotation = Mathx.Euler(0f, (tag.Length * 97 + tag[0] * 13) % 360, 0f);
        a.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 80f });
        // The volume the fist must enter, up to a man's shoulder, since an attacking animal leaps at the chest.
        float tall = MathF.Max(kind.ShoulderHeight + 0.5f, 1.6f);
        // The box is 0.3 m wider than the body on each side. A shoulder of 0.9 m gives 1.4, raised
        // to the minimum of 1.6; one of 1.3 m gives 1.8. Centring it at half its height puts its
        // base at the animal's feet.
        a.Add(new BoxCollider
        {
            IsTrigger = true, Size = new Vector3(kind.BodyRadius * 2f + 0.6f, tall, kind.HitLength),
            Center = new Vector3(0f, tall * 0.5f, kind.HitCenterZ),
        });
        Quadruped.Build(a, kind, Layers.Triggers);
        // Half length plus radius equals half the hit length: with a length of 2 and a body radius
        // of 0.4, 0.45 + 0.55 = 1. The max keeps a short, wide animal from getting a negative
        // length.
        a.Add(new FadingBody
        {
            radius = kind.BodyRadius + 0.15f, height = kind.ShoulderHeight * 0.75f, center = kind.HitCenterZ,
            halfLength = MathF.Max(0f, kind.HitLength * 0.5f - kind.BodyRadius - 0.15f),
        });
        a.Add(new NavigationAgent
        {
            speed = kind.WalkSpeed, acceleration = 14f, angularSpeed = 320f, radius = kind == AnimalKind.Bear ? 0.8f : 0.6f,
        });
        // Its voice carries: a call from the edge of its ground must stand out over the wind and the birds.
        a.Add(new AudioSource { SpatialBlend = 1f, Volume = 1f, MinDistance = 7f, MaxDistance = 90f, Falloff = 1.3f });
        // A zone of 16 m gives a roaming radius of 8 m. The floor of 3 m applies to zones of 11 m
        // or less.
        a.Add(new AnimalBrain
        {
            Kind = kind, home = home, player = player.Transform, growl = AnimalSounds.Growl(kind),
            notice = AnimalSounds.Notice(kind), cry = AnimalSounds.Cry(kind), hit = AnimalSounds.Hit(),
            // It roams well inside its ground, so the player who steps in meets it at a distance, not at his side.
            wanderRadius = MathF.Max(3f, reach - WanderMargin),
        });

        var zone = s.CreateObject("zone " + tag);
        zone.Layer = Layers.Triggers;
        zone.Transform.Position = home + new Vector3(0f, 1f, 0f);
        zone.Add(new SphereCollider { IsTrigger = true, Radius = reach });
        zone.Add(new AudioSource { Clip = AnimalSounds.Chase(kind), Loop = true, PlayOnAwake = true, Volume = 0.3f });
        zone.Add(new NavMeshTrig { kendani = a, player = player, Losspanel = hud.LossPanel, MainPanel = main, slider = hud.Slider });
        return (a, zone);
    }

    /// <summary>
    /// Makes the trigger volume and its warning, and returns the Wasted so that buttons can be
    /// bound to it. The box is 4 m high and centred 1 m up, so it reaches from 1 m below the given
    /// centre to 3 m above it.
    /// </summary>
    private static Wasted Hazard(Scene s, string name, Vector3 center, Vector2 half, Hud hud, SceneObject audio, SceneObject main,
        SceneObject? jump, string warning, string cause)
    {
        var o = s.CreateObject(name);
        o.Layer = Layers.Triggers;
        o.Transform.Position = center + new Vector3(0f, 1f, 0f);
        o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(half.X * 2f, 4f, half.Y * 2f) });
        var zone = o.Add(new Wasted
        {
            lossPanel = hud.LossPanel, slider = hud.Slider, Audio = audio, MainPanel = main, JumpButton = jump,
            NewGameLevelName = IslandScene.Name,
        });
        o.Add(new HazardWarning { text = warning, cause = cause, zone = zone });
        return zone;
    }

    /// <summary>
    /// Looks only at direct children and returns the first with that name, or null. Callers must
    /// handle null or be sure that the child exists.
    /// </summary>
    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            var c = parent.Transform.GetChild(i).SceneObject;
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every swing is heard, so a strike that misses is a miss, not nothing.</summary>
    private sealed class StrikeSwing : StateBehaviour
    {
        /// <summary>
        /// The sound child is searched for under the controller's own object, so the controller
        /// must sit on the player. If the child or its source is missing, the swing is silent and
        /// nothing fails.
        /// </summary>
        public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer) =>
            controller.Transform.Find(SwingSound)?.SceneObject.GetComponent<AudioSource>()?.PlayOneShot(AnimalSounds.Swing());
    }

    /// <summary>As the swing starts, the player turns to the nearest live animal in arm's reach: a swing at the air beside it helps nobody.</summary>
    private sealed class StrikeAim : StateBehaviour
    {
        /// <summary>
        /// Compares squared distances, which avoids square roots, and ignores height, so a slope
        /// does not put an animal out of reach. Starting bestD at the limit makes the loop reject
        /// whatever is 3.2 m away or more.
        /// </summary>
        public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer)
        {
            var me = controller.Transform;
            var brains = controller.Runtime.All<AnimalBrain>();
            Vector3 best = default;
            float bestD = 3.2f * 3.2f;
            for (int i = 0; i < brains.Count; i++)
            {
                var b = (AnimalBrain)brains[i];
                if (b.IsDead || !b.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                var d = b.Transform.Position - me.Position;
                d.Y = 0f;
                if (d.LengthSquared() < bestD)
                {
                    bestD = d.LengthSquared();
                    best = d;
                }
            }
            // The first test fails if no animal was found. The second skips an animal within 1 cm
            // of the player, where the direction means nothing.
            if (bestD < 3.2f * 3.2f && best.LengthSquared() > 1e-4f)
            {
                // Yaw is measured from +Z towards +X, so an animal at X = 1, Z = 1 gives 45
                // degrees. Pitch and roll are set to zero, which keeps the player upright.
                me.Rotation = Mathx.Euler(0f, MathF.Atan2(best.X, best.Z) * Mathx.Rad2Deg, 0f);
            }
        }
    }

    /// <summary>
    /// Built on first use and then shared by each graph that gets the strike, so a change to the
    /// clip affects them all.
    /// </summary>
    private static readonly Lazy<AnimationClip> StrikeClip = new(() =>
    {
        // Wind back, swing the right fist round and forward, follow through, recover.
        var c = new AnimationClip("strike", 0.55f, false);
        // The arm winds back until 0.1 s, then swings from 45 to -80 degrees by 0.24 s: 125
        // degrees in 0.14 s. The other bones are keyed around these times, so a change of timing
        // must be made to all of them.
        c.Key(Humanoid.RightUpperArm, 0f, 10f, 0f, 10f).Key(Humanoid.RightUpperArm, 0.1f, 45f, 0f, 30f)
            .Key(Humanoid.RightUpperArm, 0.24f, -80f, 0f, 10f).Key(Humanoid.RightUpperArm, 0.36f, -62f, 0f, 0f)
            .Key(Humanoid.RightUpperArm, 0.55f, 0f, 0f, 6f);
        c.Key(Humanoid.RightLowerArm, 0f, -20f).Key(Humanoid.RightLowerArm, 0.1f, -90f).Key(Humanoid.RightLowerArm, 0.24f, -8f)
            .Key(Humanoid.RightLowerArm, 0.55f, -15f);
        c.Key(Humanoid.LeftUpperArm, 0f, 0f, 0f, -8f).Key(Humanoid.LeftUpperArm, 0.24f, 30f, 0f, -20f).Key(Humanoid.LeftUpperArm, 0.55f, 0f, 0f, -8f);
        c.Key(Humanoid.LeftLowerArm, 0f, -30f).Key(Humanoid.LeftLowerArm, 0.24f, -70f).Key(Humanoid.LeftLowerArm, 0.55f, -20f);
        // Spine and chest twist the same way and add up: 40 degrees back at 0.1 s, then 45 the
        // other way at 0.24 s, which puts the body behind the fist.
        c.Key(Humanoid.Spine, 0f, 0f).Key(Humanoid.Spine, 0.1f, -4f, 25f).Key(Humanoid.Spine, 0.24f, 18f, -25f).Key(Humanoid.Spine, 0.36f, 22f, -15f).Key(Humanoid.Spine, 0.55f, 0f);
        c.Key(Humanoid.Chest, 0f, 0f).Key(Humanoid.Chest, 0.1f, 0f, 15f).Key(Humanoid.Chest, 0.24f, 6f, -20f).Key(Humanoid.Chest, 0.55f, 0f);
        c.Key(Humanoid.LeftUpperLeg, 0f, 0f).Key(Humanoid.LeftUpperLeg, 0.2f, -22f).Key(Humanoid.LeftUpperLeg, 0.55f, -4f);
        c.Key(Humanoid.LeftLowerLeg, 0f, 4f).Key(Humanoid.LeftLowerLeg, 0.2f, 20f).Key(Humanoid.LeftLowerLeg, 0.55f, 4f);
        c.Key(Humanoid.RightUpperLeg, 0f, 0f).Key(Humanoid.RightUpperLeg, 0.2f, 12f).Key(Humanoid.RightUpperLeg, 0.55f, 2f);
        c.Key(Humanoid.RightLowerLeg, 0f, 4f).Key(Humanoid.RightLowerLeg, 0.2f, 12f).Key(Humanoid.RightLowerLeg, 0.55f, 4f);
        // The hips dip 5 cm and move 6 cm forward near the blow, then return to zero, so the clip
        // leaves no offset when it ends.
        c.Move(Humanoid.Hips, 0f, Vector3.Zero).Move(Humanoid.Hips, 0.22f, new Vector3(0f, -0.05f, 0.06f)).Move(Humanoid.Hips, 0.55f, Vector3.Zero);
        return c;
    });
}
