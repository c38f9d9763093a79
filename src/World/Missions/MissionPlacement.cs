using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// The city's three missions: a board and a far-seen sign at each start, its course of glowing gates
/// through the streets with a countdown, the finish and reward volumes at the end, the shared arrow over
/// the player and the panels on screen. The player's checkpoint counter rides on the player in every scene.
/// </summary>
public static class MissionPlacement
{
    /// <summary>One mission as the city lays it out: where its board stands, the gates in running order, its time.</summary>
    public sealed record Course(int Number, string Title, string How, Vector3 Board, float BoardYaw, Vector2[] Gates, float Seconds, int Reward);

    private const float Street = CityLayout.StreetLevel;

    /// <summary>Mission 1 is a short run on foot from the pier to the clock tower; 2 and 3 are long laps, good by car.</summary>
    public static readonly Course[] Courses =
    [
        new(1, "Harbour run", "On foot: run the harbour streets to the clock tower.",
            new Vector3(938f, CityMeshes.Kerb, 518f), 315f,
            [new(925f, 465f), new(925f, 372f), new(862f, 370f), new(800f, 366f), new(800f, 300f), new(800f, 252f), new(826f, 196f)],
            120f, Game.Missions.Reward1),
        new(2, "Downtown loop", "Best by car: a lap of downtown and back to the motor yard.",
            new Vector3(812f, CityMeshes.Kerb, 362f), 180f,
            [new(800f, 430f), new(800f, 610f), new(700f, 610f), new(700f, 730f), new(600f, 730f), new(490f, 730f), new(490f, 610f),
                new(490f, 490f), new(490f, 370f), new(600f, 370f), new(700f, 370f), new(700f, 250f), new(782f, 250f)],
            300f, Game.Missions.Reward2),
        new(3, "Grand tour", "Best by car: out west, along the north avenue and back to the park.",
            new Vector3(436f, CityMeshes.Kerb, 506f), 0f,
            [new(430f, 490f), new(320f, 490f), new(200f, 490f), new(130f, 490f), new(130f, 610f), new(130f, 730f), new(130f, 850f),
                new(250f, 850f), new(370f, 850f), new(490f, 850f), new(600f, 850f), new(700f, 850f), new(800f, 850f), new(800f, 730f),
                new(700f, 730f), new(600f, 730f), new(490f, 730f), new(484f, 618f)],
            420f, Game.Missions.Reward3),
    ];

    internal static readonly Rgba Cyan = Rgba.Hex(0x36E2FF);
    internal static readonly Rgba Gold = Rgba.Hex(0xFFC93C);
    internal static readonly Rgba Beacon = Rgba.Hex(0xFF8A1F);
    /// <summary>The glowing ring round a board (and the reward's pad).</summary>
    internal const float RingRadius = 2.0f;

    internal static readonly Rgba PanelColor = HudPalette.Ink.WithAlpha(0.82f);

    /// <summary>The checkpoint counter on the player's body: every scene's player carries it.</summary>
    public static void Player(SceneObject player)
    {
        var counter = player.AddComponent<Point>();
        // In a vehicle the body's collider is off, so the counter would stand still through a driven course.
        var target = player.Transform.Find("Target")?.SceneObject;
        if (target != null && player.GetComponent<Collider>() is { } body)
        {
            target.Add(new CountsWhileSeated { counter = counter, body = body });
        }
    }

    public static void City(WorldContext ctx)
    {
        var scene = ctx.Scene;
        var canvas = ctx.Canvas!;
        var player = ctx.Player!;
        var counter = player.GetComponent<Point>() ?? player.AddComponent<Point>();

        var arrow = Arrow(scene, player);
        var (checkpointPanel, checkpointText) = CheckpointPanel(canvas);
        counter.text = checkpointText.GetComponent<TextLabel>();
        var outOfTime = FailedCard(canvas);
        var fanfare = scene.CreateObject("Mission reward sound");
        var sound = fanfare.AddComponent<AudioSource>();
        sound.Clip = MissionSounds.Fanfare;
        sound.Volume = 0.8f;

        var starts = new SceneObject[3];
        var signs = new SceneObject[3];
        var boards = new Game.Missions[3];
        for (int i = 0; i < Courses.Length; i++)
        {
            var c = Courses[i];
            var board = Board(scene, c);
            var m = new Game.Missions
            {
                MoneySave = ctx.Ledger,
                Arrow = arrow.SceneObject,
                CheckpointPanel = checkpointPanel,
                CheckpointText = checkpointText,
                Player = player,
                AudioEffect = fanfare,
            };
            board.Add(m);
            m.InfoPanel = InfoPanel(canvas, c, m);
            m.RewardPanel = RewardPanel(canvas, c, m);
            m.CheckpointController = CourseObject(scene, canvas, c, arrow, m.RewardPanel, outOfTime);
            starts[i] = board;
            signs[i] = Sign(scene, c);
            boards[i] = m;
        }
        foreach (var m in boards)
        {
            (m.Mission1, m.Mission2, m.Mission3) = (starts[0], starts[1], starts[2]);
            (m.Sign1, m.Sign2, m.Sign3) = (signs[0], signs[1], signs[2]);
        }
        MissionBests.City(scene, player, boards);
        TrialPlacement.City(scene, canvas, boards, ctx.Ledger);
        var retry = scene.CreateObject("Mission retry");
        retry.Add(new RetryCard { boards = boards, signs = signs, player = player.Transform });
        retry.Add(new DevMission { boards = boards });
    }

    // ---- the world ----

    /// <summary>The mission's start point: a notice board on two posts, a glowing ring round it and the volume that offers the mission.</summary>
    private static SceneObject Board(Scene scene, Course c)
    {
        var o = scene.CreateObject("Mission" + c.Number);
        o.Transform.SetPositionAndRotation(c.Board, Mathx.Euler(0f, c.BoardYaw, 0f));
        // Round like the ring and wider: from the camera behind him, a hero up to a metre and a half short of
        // the ring's near edge looks to stand in it (the edge hides behind his legs).
        o.Add(new CapsuleCollider { Radius = RingRadius + 1.2f, Height = 10f, Center = new Vector3(0, 1.8f, 0), IsTrigger = true });
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = BoardMesh(c.Number);
        r.DrawDistance = 160f;
        // The notice board itself is solid; the offer volume round it stays a trigger.
        WorldKit.Solid(scene, "board body", c.Board + new Vector3(0, 1.3f, 0), new Vector3(2.7f, 2.6f, 0.34f), c.BoardYaw, o);
        var ring = o.CreateChild("ring");
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        Glow(ring, Meshes.Ring, Beacon, 160f);
        return o;
    }

    /// <summary>A tall mast with the mission's number on a banner and a beam of light above it, seen across the city.</summary>
    private static SceneObject Sign(Scene scene, Course c)
    {
        var o = scene.CreateObject("Sign" + c.Number);
        // Just behind the board and inside its offer volume: the map marks the sign, so following the map ends at the board.
        var back = Mathx.Rotate(Mathx.Euler(0f, c.BoardYaw, 0f), Vector3.UnitZ);
        o.Transform.SetPositionAndRotation(c.Board + back * 0.9f, Mathx.Euler(0f, c.BoardYaw, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = SignMesh(c.Number);
        r.DrawDistance = 380f;
        var beam = o.CreateChild("beam");
        Glow(beam, Meshes.SignBeam, Beacon.WithAlpha(0.6f), 0f, transparent: true);
        return o;
    }

    /// <summary>
    /// The course object: the sequencer, the countdown and its ticking, the gates, and the finish and reward
    /// volumes, which exist only while the course runs and appear only once its last gate is passed.
    /// </summary>
    private static SceneObject CourseObject(Scene scene, SceneObject canvas, Course c, LookAtTargetController arrow, SceneObject rewardPanel, SceneObject outOfTime)
    {
        var course = scene.CreateObject("Course" + c.Number);
        var ticks = course.AddComponent<AudioSource>();
        ticks.Clip = MissionSounds.Ticks;
        ticks.Volume = 0.7f;
        var countdown = course.Add(new TimeDown { Font = GuiFont.Digits, timer = c.Seconds, panel3 = outOfTime });
        var chime = course.CreateChild("Gate chime").Add(new AudioSource { Clip = MissionSounds.Gate, SpatialBlend = 1f, MinDistance = 6f, MaxDistance = 80f, Volume = 0.8f });
        var controller = course.Add(new CheckpointController { Arrow = arrow, chime = chime });
        var trial = course.Add(new Trial());
        course.Add(new RunCard { course = controller, trial = trial, title = $"Mission {c.Number}: {c.Title}", trialTitle = $"Time trial: {c.Title}" });
        course.Add(new FailWatch { countdown = countdown, mission = c.Number });
        var gates = new Checkpoint[c.Gates.Length];
        var from = new Vector2(c.Board.X, c.Board.Z);
        for (int i = 0; i < gates.Length; i++)
        {
            var at = c.Gates[i];
            bool last = i == gates.Length - 1;
            var d = at - from;
            var g = course.CreateChild($"Checkpoint {c.Number}.{i + 1}");
            g.Tag = "checkpoint";
            g.Transform.SetPositionAndRotation(new Vector3(at.X, Street, at.Y), Mathx.Euler(0f, MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg, 0f));
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(CityLayout.RoadWidth, 8f, 7f);
            box.Center = new Vector3(0, 4f, 0);
            box.IsTrigger = true;
            Glow(g, Meshes.Gate, last ? Gold : Cyan, 0f);
            Glow(g.CreateChild("beam"), Meshes.GateBeam, (last ? Gold : Cyan).WithAlpha(0.5f), 0f, transparent: true);
            gates[i] = g.AddComponent<Checkpoint>();
            from = at;
        }
        controller.CheckpointsList = gates;

        var end = c.Gates[^1];
        var endAt = new Vector3(end.X, Street, end.Y);
        var finish = course.CreateChild("Finish");
        finish.Transform.Position = endAt;
        Trigger(finish, new Vector3(18f, 8f, 18f));
        var finishPanel = FinishPanel(canvas, c);
        finish.Add(new CheckpointFinish { panel = finishPanel });
        finish.Add(new HidesWithIt { panel = finishPanel });
        finish.SetActive(false);
        var reward = course.CreateChild("Reward");
        reward.Transform.Position = endAt;
        // Wider than the finish volume: wherever "Finish!" shows, so does the reward's button (a car or a
        // sprint that stopped 6 to 9 m past the last gate used to see the banner and no button).
        Trigger(reward, new Vector3(22f, 8f, 22f));
        Glow(reward.CreateChild("pad"), Meshes.Ring, Gold, 200f);
        reward.Add(new GetReward { RewardPanel = rewardPanel });
        reward.SetActive(false);
        // Passing the last gate brings up the end of the course and stops the clock there.
        gates[^1].CheckpointActivated.AddListener(() =>
        {
            finish.SetActive(true);
            // A time trial of a done mission pays nothing: its end is the finish alone.
            reward.SetActive(!trial.on);
            countdown.Enabled = false;
            // Made it in the last second: no way back is owed.
            course.Runtime.Options<MissionRetry>().Clear();
        });
        course.SetActive(false);
        return course;
    }

    private static LookAtTargetController Arrow(Scene scene, SceneObject player)
    {
        var o = scene.CreateObject("Arrow");
        o.Transform.Position = player.Transform.Position + new Vector3(0, HoverAbove.Height, 0);
        // A flat arrow that tilts its face to the camera, with a dark rim behind it so it reads on sky and street alike.
        var shape = o.CreateChild("shape");
        shape.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        shape.Transform.LocalScale = new Vector3(0.62f, 0.62f, 0.62f);
        Glow(shape, Meshes.Arrow, ScreenMarkers.GoalColor, 0f);
        var rim = shape.CreateChild("rim");
        rim.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        rim.Transform.LocalScale = new Vector3(1.22f, 1f, 1.16f);
        Glow(rim, Meshes.Arrow, Rgba.Hex(0x0B1220), 0f);
        shape.Add(new ArrowFacesCamera());
        o.Add(new HoverAbove { target = player.Transform });
        var look = o.Add(new LookAtTargetController());
        o.Add(new ArrowDistance { look = look, player = player.Transform });
        o.SetActive(false);
        return look;
    }

    private static void Trigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        box.IsTrigger = true;
    }

    /// <summary>An unlit mesh in a colour: glowing things cast no shadow.</summary>
    internal static void Glow(SceneObject o, Mesh mesh, Rgba color, float drawDistance, bool transparent = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Unlit = true, Color = color, Transparent = transparent };
        r.CastShadows = false;
        r.DrawDistance = drawDistance;
    }

    // ---- the screen ----

    private static (SceneObject Panel, SceneObject Text) CheckpointPanel(SceneObject canvas)
    {
        var o = canvas.CreateChild("Checkpoint panel");
        // At the right edge under the view button: the middle of the screen is where the far gates show.
        o.Add(new Panel { Anchor = Anchor.TopRight, Offset = new Vector2(24, 400), Size = new Vector2(250, 112), Color = PanelColor, Border = Cyan.WithAlpha(0.7f), Roundness = 0.3f });
        o.CreateChild("caption").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 8), Size = new Vector2(230, 34), Text = "CHECKPOINTS", FontSize = 26, Color = Cyan,
        });
        var text = canvas.CreateChild("CheckpointText");
        text.Add(new TextLabel { Anchor = Anchor.TopRight, Offset = new Vector2(34, 436), Size = new Vector2(230, 70), Text = "0", FontSize = 56 });
        o.SetActive(false);
        text.SetActive(false);
        return (o, text);
    }

    private static SceneObject InfoPanel(SceneObject canvas, Course c, Game.Missions board)
    {
        var o = canvas.CreateChild($"Mission {c.Number} info");
        o.Add(new Panel { Anchor = Anchor.Bottom, Offset = new Vector2(0, 150), Size = new Vector2(900, 340), Color = PanelColor, Border = Beacon.WithAlpha(0.8f), Roundness = 0.2f });
        o.CreateChild("title").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 14), Size = new Vector2(860, 56), FontSize = 44, Color = Beacon,
            Text = $"Mission {c.Number}: {c.Title}",
        });
        o.CreateChild("what").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 74), Size = new Vector2(860, 90), FontSize = 30,
            Text = $"{c.How}\n{c.Gates.Length} checkpoints in {Clock(c.Seconds)}. Reward: {MoneySave.FormatMoney(c.Reward)}",
        });
        var best = o.CreateChild("best").Add(new TextLabel { Anchor = Anchor.Top, Offset = new Vector2(0, 172), Size = new Vector2(860, 40), FontSize = 30, Color = Gold });
        o.Add(new BoardBest { mission = c.Number, player = board.Player?.Transform, label = best });
        o.CreateChild("Start").Add(new ScreenButton
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 20), Size = new Vector2(340, 96), Text = "Start  [E]", FontSize = 38, Action = GameAction.Interact,
            Color = HudPalette.Go,
        }).Bind(board, nameof(Game.Missions.StartMission));
        o.SetActive(false);
        return o;
    }

    private static SceneObject RewardPanel(SceneObject canvas, Course c, Game.Missions board)
    {
        var o = canvas.CreateChild($"Mission {c.Number} reward");
        o.Add(new Panel { Anchor = Anchor.Bottom, Offset = new Vector2(0, 150), Size = new Vector2(760, 210), Color = PanelColor, Border = Gold.WithAlpha(0.8f), Roundness = 0.25f });
        o.CreateChild("what").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 12), Size = new Vector2(720, 56), FontSize = 38, Color = Gold, Text = $"Mission {c.Number} complete!",
        });
        o.CreateChild("Take").Add(new ScreenButton
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 20), Size = new Vector2(460, 100), FontSize = 38, Action = GameAction.Interact, Image = "money",
            Text = $"Take {MoneySave.FormatMoney(c.Reward)}  [E]", Color = HudPalette.Reward,
        }).Bind(board, "GetReward" + c.Number);
        o.SetActive(false);
        return o;
    }

    private static SceneObject FinishPanel(SceneObject canvas, Course c)
    {
        var o = ActivityUi.Banner(canvas, $"Mission {c.Number} finish", "Finish!", Rgba.Hex(0x1E8449, 0.92f), new Vector2(0, -250), ActivityUi.HeadlineCard);
        // Under the banner: the run's time against the best (set by the run at the last gate).
        var best = o.CreateChild("best");
        best.Add(new Panel { Anchor = Anchor.Bottom, Offset = new Vector2(0, -76), Size = new Vector2(800, 66), Color = PanelColor, Border = Gold.WithAlpha(0.7f), Roundness = 0.4f });
        best.CreateChild("text").Add(new TextLabel { Anchor = Anchor.Stretch, Offset = new Vector2(10, 4), FontSize = 36, Color = Gold, Text = "" });
        return o;
    }

    /// <summary>The countdown's last-second panel: the run has failed, and the scene is about to start again.</summary>
    private static SceneObject FailedCard(SceneObject canvas)
    {
        var o = canvas.CreateChild("Mission failed");
        o.Add(new Panel { Anchor = Anchor.Center, Offset = new Vector2(0, 60), Size = new Vector2(820, 220), Color = Rgba.Hex(0x7B1E1E, 0.94f), Border = Rgba.Hex(0xFF6B5B, 0.9f), Roundness = 0.3f });
        o.CreateChild("title").Add(new TextLabel { Anchor = Anchor.Top, Offset = new Vector2(0, 18), Size = new Vector2(780, 100), FontSize = 84, Text = "Mission failed" });
        o.CreateChild("why").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 124), Size = new Vector2(780, 76), FontSize = 34, Color = Rgba.Hex(0xFFD6D0),
            Text = "Out of time. The board will offer the run again.",
        });
        o.SetActive(false);
        return o;
    }

    /// <summary>Seconds as m:ss for the panels.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- shapes ----

    private static readonly Dictionary<int, Mesh> boards = new();
    private static readonly Dictionary<int, Mesh> signMeshes = new();

    internal static Mesh BoardMesh(int n)
    {
        lock (boards)
        {
            if (!boards.TryGetValue(n, out var m))
            {
                var b = new MeshBuilder();
                var wood = Palette.Plank;
                b.AddBox(new Vector3(-1.1f, 1.1f, 0), new Vector3(0.16f, 2.2f, 0.16f), Palette.PlankDark);
                b.AddBox(new Vector3(1.1f, 1.1f, 0), new Vector3(0.16f, 2.2f, 0.16f), Palette.PlankDark);
                b.AddBox(new Vector3(0, 1.75f, 0), new Vector3(2.5f, 1.3f, 0.12f), wood);
                b.AddBox(new Vector3(0, 1.75f, -0.07f), new Vector3(2.2f, 1.05f, 0.03f), Rgba.Hex(0x1F3A5F));
                b.AddBox(new Vector3(0, 2.5f, 0), new Vector3(2.7f, 0.14f, 0.34f), Palette.PlankDark);
                Packages.Clock.SegmentDigits.AddDigit(b, n, new Vector3(0, 1.75f, -0.1f), 0.8f, Beacon);
                m = b.ToMesh("mission board " + n);
                boards[n] = m;
            }
            return m;
        }
    }

    private static Mesh SignMesh(int n)
    {
        lock (signMeshes)
        {
            if (!signMeshes.TryGetValue(n, out var m))
            {
                var b = new MeshBuilder();
                b.AddCylinder(Vector3.Zero, 0.18f, 0.12f, 16f, Palette.MetalDark, 6);
                b.AddBox(new Vector3(1.9f, 13.4f, 0), new Vector3(3.6f, 3.6f, 0.08f), Beacon);
                b.AddBox(new Vector3(1.9f, 13.4f, -0.05f), new Vector3(3.2f, 3.2f, 0.02f), Rgba.White);
                b.AddBox(new Vector3(1.9f, 13.4f, 0.05f), new Vector3(3.2f, 3.2f, 0.02f), Rgba.White);
                Packages.Clock.SegmentDigits.AddDigit(b, n, new Vector3(1.9f, 13.4f, -0.08f), 2.3f, Beacon);
                Packages.Clock.SegmentDigits.AddDigit(b, n, new Vector3(1.9f, 13.4f, 0.08f), 2.3f, Beacon, mirrored: true);
                b.AddSphere(new Vector3(0, 16.3f, 0), 0.7f, Rgba.Hex(0xFFE08A), 8, 5);
                m = b.ToMesh("mission sign " + n);
                signMeshes[n] = m;
            }
            return m;
        }
    }

    /// <summary>The shared glowing shapes, white so each renderer's colour tints them; made once per process.</summary>
    internal static class Meshes
    {
        private static readonly Lazy<Mesh> gate = new(() => Hoop(4.6f, 0.45f, 24));
        private static readonly Lazy<Mesh> gateBeam = new(() => new MeshBuilder().AddCylinder(new Vector3(0, 9.9f, 0), 0.55f, 0.25f, 55f, Rgba.White, 8, caps: false).ToMesh("gate beam"));
        private static readonly Lazy<Mesh> signBeam = new(() => new MeshBuilder().AddCylinder(new Vector3(0, 16.8f, 0), 1.1f, 0.5f, 60f, Rgba.White, 8, caps: false).ToMesh("sign beam"));
        private static readonly Lazy<Mesh> ring = new(() => Hoop(RingRadius, 0.16f, 24, flat: true));
        private static readonly Lazy<Mesh> arrow = new(ArrowMesh);

        public static Mesh Gate => gate.Value;

        public static Mesh GateBeam => gateBeam.Value;

        public static Mesh SignBeam => signBeam.Value;

        public static Mesh Ring => ring.Value;

        public static Mesh Arrow => arrow.Value;

        /// <summary>A hoop of boxes: standing in the xy plane with its foot on the ground, or lying flat.</summary>
        private static Mesh Hoop(float radius, float thickness, int segments, bool flat = false)
        {
            var b = new MeshBuilder();
            float piece = MathF.Tau * radius / segments * 1.08f;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var along = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
                if (flat)
                {
                    var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    b.AddBox(Vector3.Transform(along, tilt), new Vector3(thickness, piece, thickness * 0.4f), Rgba.White, tilt * q);
                }
                else
                {
                    b.AddBox(along + new Vector3(0, radius + thickness, 0), new Vector3(thickness, piece, thickness), Rgba.White, q);
                }
            }
            return b.ToMesh(flat ? "ring" : "gate");
        }

        /// <summary>
        /// A flat arrow pointing along +z, centred on its middle, lying in the xz plane with its face up (+y):
        /// a broad head on a shaft, a slab thick enough to read edge-on, its sides a little darker than its
        /// faces. Both faces are drawn, so it reads whichever way it is tilted.
        /// </summary>
        private static Mesh ArrowMesh()
        {
            var b = new MeshBuilder();
            const float t = 0.05f;
            var face = Rgba.White;
            var side = new Rgba(0.6f, 0.6f, 0.6f);
            // The outline, anticlockwise from the tip seen from above.
            Vector2[] o =
            [
                new(0f, 0.62f), new(-0.5f, 0.08f), new(-0.2f, 0.08f), new(-0.2f, -0.62f), new(0.2f, -0.62f), new(0.2f, 0.08f), new(0.5f, 0.08f),
            ];
            Vector3 Top(int i) => new(o[i].X, t, o[i].Y);
            Vector3 Bottom(int i) => new(o[i].X, -t, o[i].Y);
            // The head and the shaft, each convex, on both faces.
            Slab(0, 1, 6);
            Slab(2, 3, 4);
            Slab(2, 4, 5);
            for (int i = 0; i < o.Length; i++)
            {
                int k = (i + 1) % o.Length;
                b.AddQuad(Top(i), Top(k), Bottom(k), Bottom(i), side);
                b.AddQuad(Bottom(i), Bottom(k), Top(k), Top(i), side);
            }
            return b.ToMesh("arrow");

            void Slab(int i, int j, int k)
            {
                b.AddTriangle(Top(i), Top(j), Top(k), face);
                b.AddTriangle(Top(k), Top(j), Top(i), face);
                b.AddTriangle(Bottom(i), Bottom(j), Bottom(k), face);
                b.AddTriangle(Bottom(k), Bottom(j), Bottom(i), face);
            }
        }
    }
}

/// <summary>
/// Counts the gates for the player's counter from the "Target" collider while the body's own collider is
/// off (seated in a vehicle); on foot the body's collider counts them, so nothing is counted twice.
/// </summary>
internal sealed class CountsWhileSeated : Component
{
    public Point? counter;
    public Collider? body;

    protected override void OnTriggerEnter(Collider other)
    {
        if (counter != null && body is { Enabled: false } && other.SceneObject.CompareTag("checkpoint"))
        {
            counter.point++;
        }
    }
}

/// <summary>
/// Hides a screen panel when its volume goes away: the reward closes the course while the player still
/// stands at the finish, and no leave contact comes from a volume that is hidden.
/// </summary>
internal sealed class HidesWithIt : Component
{
    public SceneObject? panel;

    protected override void OnDisabled() => panel?.SetActive(false);
}

/// <summary>Keeps its object floating over a target (the course arrow over the player), bobbing a little.</summary>
internal sealed class HoverAbove : Component
{
    // Just over the head and under the follow camera's eye, so the camera sees its top and its tip points ahead, not down.
    public const float Height = 2.1f;

    public Transform? target;

    protected override void OnAfterMovement()
    {
        if (target == null)
        {
            return;
        }
        float bob = MathF.Sin((float)Time.TimeDouble * 3f) * 0.08f;
        Transform.Position = target.Position + new Vector3(0, Height + bob, 0);
    }
}
