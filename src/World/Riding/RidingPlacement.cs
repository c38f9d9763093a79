using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;

namespace Mirelo.World;

/// <summary>
/// Horses to ride (two in the island village's paddock, two in the city park), their mount prompts and the
/// riding view's controls.
/// </summary>
public static class RidingPlacement
{
    /// <summary>The horses' bodies: the player's motor is stopped by them, their own motors pass each other.</summary>
    public const int HorseLayer = 9;

    /// <summary>The paddock on the village's east edge, south of the coast path: x and z ranges; its gate opens north onto the path.</summary>
    public static readonly Area Paddock = new(-2.5f, -159f, 6.5f, -151.5f);

    public const float GateX = 2f;
    public const float GateWidth = 3.6f;

    /// <summary>Spots and headings of the island's two horses, inside the paddock, a body's length and more apart (and from the gate horse).</summary>
    public static readonly (Vector2 At, float Heading)[] IslandHorses = [(new(-0.4f, -157.3f), 75f), (new(3.9f, -156.2f), 160f)];

    /// <summary>The city park's two horses, on the ring path (offsets from the park's centre).</summary>
    public static readonly (Vector2 Offset, float Heading)[] ParkHorses = [(new(27f, -27f), 135f), (new(33f, -19f), 150f)];

    /// <summary>From the player rig: the seat on a horse and the ship's boarding prompt live on the player.</summary>
    public static void Player(SceneObject player, AnimationController animator)
    {
        if (animator.Graph != null)
        {
            RiderClips.AddTo(animator.Graph);
        }
        player.AddComponent<HorseRider>();
        player.AddComponent<InOutShip>();
    }

    public static void Island(WorldContext ctx)
    {
        var prompts = RidingView(ctx);
        if (prompts == null)
        {
            return;
        }
        PaddockFence(ctx);
        var coats = new[] { HorseRig.Chestnut, HorseRig.Grey };
        for (int i = 0; i < IslandHorses.Length; i++)
        {
            var (at, heading) = IslandHorses[i];
            Horse(ctx, prompts, "Horse " + (i + 1), ctx.OnGround(at.X, at.Y), heading, coats[i], 5 + 2 * i, lowestGround: -0.7f);
        }
        if (DevMount.Wanted())
        {
            ctx.Player?.Add(new DevMount());
        }
        SpawnPlacement.Island(ctx, prompts);
    }

    public static void City(WorldContext ctx)
    {
        var prompts = RidingView(ctx);
        if (prompts == null)
        {
            return;
        }
        var c = CityLayout.Park.Interior.Center;
        var coats = new[] { HorseRig.Bay, HorseRig.Black };
        for (int i = 0; i < ParkHorses.Length; i++)
        {
            var (offset, heading) = ParkHorses[i];
            var at = c + offset;
            Horse(ctx, prompts, "Park horse " + (i + 1), ctx.OnGround(at.X, at.Y), heading, coats[i], 6 + i, lowestGround: -0.5f);
        }
        SpawnPlacement.City(ctx);
    }

    /// <summary>
    /// A horse: body, rig, motor, controller, rider aids, reins, hoofbeats and its mount volume with its
    /// own prompt. The prompt mounts the horse the player stands at, so a copy of this horse mounts itself.
    /// </summary>
    public static HorseController Horse(WorldContext ctx, SceneObject prompts, string name, Vector3 at, float heading, HorseCoat coat,
        int sleepThreshold, float lowestGround, SceneObject? parent = null)
    {
        var s = ctx.Scene;
        var player = ctx.Player!;
        var o = parent == null ? s.CreateObject(name) : parent.CreateChild(name);
        o.Layer = HorseLayer;
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        o.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 450f });
        o.Add(new BoxCollider { Size = new Vector3(0.8f, 1.45f, 2.3f), Center = new Vector3(0f, 1.15f, 0.1f) });
        o.Add(new FadingBody { radius = 0.75f, height = 1.3f, center = 0.1f, halfLength = 0.5f });

        var graph = HorseClips.Graph();
        graph.State(HorseClips.IdleState)!.Behaviours.Add(new BlendIdle());
        graph.State(HorseClips.RearState)!.Behaviours.Add(new RootMotionOff { ColliderTestTime = 0.4f });
        var animator = o.Add(new AnimationController { Graph = graph });
        var model = o.CreateChild("Model");
        model.Layer = HorseLayer;
        var rig = HorseRig.Build(model, coat, HorseLayer);
        animator.Rig = rig;

        var hooves = o.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 45f, Category = AudioCategory.Effects });
        var horse = o.Add(new HorseController
        {
            player = player,
            view = ctx.Camera?.Transform,
            seaWord = ctx.Canvas?.Transform.Find(SeaWordName)?.SceneObject,
            sleepThreshold = sleepThreshold,
            model = model.Transform,
            seat = model.Transform.FindDeep(HorseRig.Seat),
            hooves = hooves,
            hoofbeat = HorseSounds.Hoofbeat,
        });
        // After the controller, so the motor carries out this frame's pace.
        o.Add(new ThirdPersonCharacter
        {
            radius = 0.5f,
            height = 1.9f,
            stepOffset = 0.45f,
            slopeLimit = 38f,
            groundHeight = ctx.GroundHeight,
            lowestGround = lowestGround,
            obstacleMask = new LayerMask(~((1 << PlayerRig.PlayerLayer) | (1 << Layers.Triggers))),
            animator = animator,
        });
        var left = model.Transform.FindDeep(HorseRig.StrideHandleLeft);
        var right = model.Transform.FindDeep(HorseRig.StrideHandleRight);
        o.Add(new IKStrides { StrideHandle_L = left, StrideHandle_R = right });
        var reinL = o.CreateChild("Rein L");
        var reinR = o.CreateChild("Rein R");
        foreach (var rein in new[] { reinL, reinR })
        {
            rein.Layer = HorseLayer;
            rein.Add(new MeshRenderer { Mesh = HorseRig.Rein, CastShadows = false, DrawDistance = HorseRig.FarDistance });
        }
        o.Add(new HorseReins
        {
            bitLeft = model.Transform.FindDeep(HorseRig.BitLeft),
            bitRight = model.Transform.FindDeep(HorseRig.BitRight),
            handleLeft = left,
            handleRight = right,
            reinLeft = reinL.Transform,
            reinRight = reinR.Transform,
        });

        var volume = o.CreateChild("Mount volume", new Vector3(0f, 1.2f, 0f));
        volume.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(3.4f, 2.6f, 3.8f) });
        var rider = player.GetComponent<HorseRider>()!;
        var sit = ActivityUi.Prompt(prompts, name + " prompt", "A horse, saddled and ready", "RIDE  [E]", HudPalette.Act, rider,
            nameof(HorseRider.MountNearest));
        volume.Add(new HorseControl { sit = sit });
        return horse;
    }

    /// <summary>
    /// The riding view's card (get off, and how to ride) and the prompts that only make sense on foot, which
    /// hide while riding, as does the jump button (Space rears a horse). The camera switches to the riding view
    /// on mounting and back on getting off.
    /// </summary>
    public static SceneObject? RidingView(WorldContext ctx)
    {
        var player = ctx.Player;
        var canvas = ctx.Canvas;
        var modes = ctx.Camera?.GetComponent<ChangeCamera>();
        var rider = player?.GetComponent<HorseRider>();
        if (player == null || canvas == null || modes == null || rider == null)
        {
            return null;
        }
        var prompts = canvas.CreateChild("Mount prompts");
        ActivityUi.Word(canvas, SeaWordName, "The horse won't go out into the sea");
        var card = RidingCard.Build(canvas, rider);
        SceneObject? jump = null;
        rider.mounted += () =>
        {
            modes.Change1();
            // The riding view starts behind the horse at the walking view's pitch, not where the last ride left it.
            if (modes.cam2 != null && rider.horse != null)
            {
                modes.cam2.LookAlong(rider.horse.Transform.EulerAngles.Y, modes.cam?.y ?? PlayerRig.CameraPitch);
            }
            // In either view the jump key rears the horse, so its hint stays away until the rider is off.
            jump = modes.jump;
            jump?.SetActive(false);
            modes.jump = null;
            prompts.SetActive(false);
            card.Show(true);
        };
        rider.dismounted += () =>
        {
            modes.jump ??= jump;
            modes.Change2();
            prompts.SetActive(true);
            card.Show(false);
        };
        return prompts;
    }

    private const string SeaWordName = "Horse sea word";

    /// <summary>Rails round the paddock, open on the north for the gate; colliders keep riders to the gap.</summary>
    private static void PaddockFence(WorldContext ctx)
    {
        var s = ctx.Scene;
        var p = Paddock;
        var root = s.CreateObject("Paddock");
        float y = ctx.GroundHeight(p.Center.X, p.Center.Y);
        var b = new MeshBuilder();
        var wood = Palette.PlankDark;
        var along = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        float gapLow = GateX - GateWidth / 2, gapHigh = GateX + GateWidth / 2;
        b.AddMesh(Props.Fence(p.Width, wood), Matrix4x4.CreateTranslation(p.X0, y, p.Z0));
        b.AddMesh(Props.Fence(gapLow - p.X0, wood), Matrix4x4.CreateTranslation(p.X0, y, p.Z1));
        b.AddMesh(Props.Fence(p.X1 - gapHigh, wood), Matrix4x4.CreateTranslation(gapHigh, y, p.Z1));
        b.AddMesh(Props.Fence(p.Depth, wood), along * Matrix4x4.CreateTranslation(p.X0, y, p.Z0));
        b.AddMesh(Props.Fence(p.Depth, wood), along * Matrix4x4.CreateTranslation(p.X1, y, p.Z0));
        // A trough and a bale of hay.
        var trough = new Vector3(p.X1 - 1f, y + 0.3f, p.Z0 + 2.2f);
        b.AddBox(trough, new Vector3(0.7f, 0.6f, 2.2f), wood);
        b.AddBox(trough + new Vector3(0f, 0.28f, 0f), new Vector3(0.5f, 0.04f, 2f), Palette.SeaShallow);
        b.AddBox(new Vector3(p.X0 + 1.2f, y + 0.4f, p.Z0 + 1.2f), new Vector3(1.1f, 0.8f, 0.8f), Rgba.Hex(0xD8B75A));
        WorldKit.Prop(s, "Paddock fence", b.ToMesh("paddock"), Vector3.Zero, parent: root);
        const float h = 1.2f;
        WorldKit.Solid(s, "Paddock south", new Vector3(p.Center.X, y + h / 2, p.Z0), new Vector3(p.Width, h, 0.2f), 0f, root);
        WorldKit.Solid(s, "Paddock north a", new Vector3((p.X0 + gapLow) / 2, y + h / 2, p.Z1), new Vector3(gapLow - p.X0, h, 0.2f), 0f, root);
        WorldKit.Solid(s, "Paddock north b", new Vector3((gapHigh + p.X1) / 2, y + h / 2, p.Z1), new Vector3(p.X1 - gapHigh, h, 0.2f), 0f, root);
        WorldKit.Solid(s, "Paddock west", new Vector3(p.X0, y + h / 2, p.Center.Y), new Vector3(0.2f, h, p.Depth), 0f, root);
        WorldKit.Solid(s, "Paddock east", new Vector3(p.X1, y + h / 2, p.Center.Y), new Vector3(0.2f, h, p.Depth), 0f, root);
        // A hand wider than the trough all round: a stride's foot reaches past the body's capsule.
        WorldKit.Solid(s, "Trough", trough, new Vector3(0.7f + WorldKit.FootReach * 2f, 0.6f, 2.2f + WorldKit.FootReach * 2f), 0f, root);
    }
}

/// <summary>
/// The card a rider sees: how to ride and the get-off button, low in the middle where the mount prompt was (the
/// corner belongs to the strike button). After a few seconds it shrinks to one slim line along the bottom, clear
/// of the horse's legs; it comes back whole at the next mounting. Keys in its texts follow the bindings.
/// </summary>
public sealed class RidingCard : Component
{
    /// <summary>Seconds the whole card stays before it shrinks.</summary>
    public float fullSeconds = 6f;

    public Panel? face;
    public TextLabel? title;
    public TextLabel? howTo;
    public ScreenButton? getOff;

    private float shown;
    private bool small;
    private bool laidForPad;

    public bool Small => small;

    public static RidingCard Build(SceneObject canvas, HorseRider rider)
    {
        var o = canvas.CreateChild("Riding card");
        var card = o.Add(new RidingCard
        {
            face = o.Add(new Panel
            {
                Anchor = Anchor.Bottom,
                Color = HudPalette.SaddleCard,
                Border = HudPalette.SaddleEdge,
                Roundness = 0.25f,
            }),
            title = o.CreateChild("title").Add(new TextLabel { Anchor = Anchor.Top, Text = "Riding", FontSize = 32, Color = HudPalette.SaddleText }),
            howTo = o.CreateChild("How to ride").Add(new TextLabel { Color = HudPalette.SaddleText.WithAlpha(0.9f) }),
            getOff = o.CreateChild("Get off").Add(new ScreenButton { Color = HudPalette.Stop, Action = GameAction.Interact }),
        });
        card.getOff!.Bind(rider, nameof(HorseRider.Dismount));
        card.Layout(false);
        o.SetActive(false);
        return card;
    }

    public void Show(bool riding)
    {
        shown = 0f;
        Layout(false);
        SceneObject.SetActive(riding);
    }

    protected override void OnFrame()
    {
        if (Input.PadInUse != laidForPad)
        {
            Layout(small);
        }
        if (small)
        {
            return;
        }
        shown += Time.DeltaTime;
        if (shown >= fullSeconds)
        {
            Layout(true);
        }
    }

    private void Layout(bool compact)
    {
        small = compact;
        // On the pad the left stick does what the move keys do, so the card names the stick once.
        bool pad = laidForPad = Input.PadInUse;
        if (face == null || title == null || howTo == null || getOff == null)
        {
            return;
        }
        if (!compact)
        {
            face.Offset = new Vector2(0f, 14f);
            face.Size = new Vector2(420f, 196f);
            title.SceneObject.SetActive(true);
            title.Offset = new Vector2(0f, 8f);
            title.Size = new Vector2(380f, 44f);
            howTo.Anchor = Anchor.Top;
            howTo.Offset = new Vector2(0f, 52f);
            howTo.Size = new Vector2(400f, 56f);
            howTo.FontSize = 20;
            howTo.Alignment = TextAnchor.MiddleCenter;
            bool look = Preferences.Of(Runtime).RideWhereYouLook;
            howTo.Text = pad
                ? look ? "Pad L go where you look, turn, rein in\n[Left Shift] gallop · [Space] rear" : "Pad L go, steer, rein in\n[Left Shift] gallop · [Space] rear"
                : look ? "[W] go where you look · [A]/[D] turn\n[Left Shift] gallop · [S] rein in · [Space] rear"
                : "[W] go · [A]/[D] steer\n[Left Shift] gallop · [S] rein in · [Space] rear";
            getOff.Anchor = Anchor.Bottom;
            getOff.Offset = new Vector2(0f, 14f);
            getOff.Size = new Vector2(250f, 70f);
            getOff.FontSize = 30;
            getOff.Text = "GET OFF  [E]";
            return;
        }
        face.Offset = new Vector2(0f, 8f);
        face.Size = new Vector2(560f, 46f);
        title.SceneObject.SetActive(false);
        howTo.Anchor = Anchor.Left;
        howTo.Offset = new Vector2(14f, 0f);
        howTo.Size = new Vector2(380f, 40f);
        howTo.FontSize = 18;
        howTo.Alignment = TextAnchor.MiddleLeft;
        howTo.Text = pad ? "[Left Shift] gallop · [Space] rear · Pad L rein in" : "[Left Shift] gallop · [Space] rear · [S] rein in";
        getOff.Anchor = Anchor.Right;
        getOff.Offset = new Vector2(6f, 0f);
        getOff.Size = new Vector2(150f, 36f);
        getOff.FontSize = 20;
        getOff.Text = "GET OFF  [E]";
    }
}
