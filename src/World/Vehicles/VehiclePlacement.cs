using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// The traffic system of each scene with a player: its manager and the vehicle camera; in the city also
/// the boarding on the player, the driving interface, the four vehicles for sale on the motor yard, parked
/// cars, moving traffic and people placed around the streets (each kept alive near the player only), and
/// the traffic lights.
/// </summary>
public static class VehiclePlacement
{
    public const float TrafficDistance = 200f;

    /// <summary>The kinds along the kerbs and in the traffic, repeating in this order.</summary>
    private static readonly VehicleKind[] ParkedMix = [VehicleKind.Hatch, VehicleKind.Sedan, VehicleKind.Van, VehicleKind.Sedan];
    private static readonly VehicleKind[] TrafficMix =
        [VehicleKind.Hatch, VehicleKind.Sedan, VehicleKind.Sedan, VehicleKind.Van, VehicleKind.Sedan, VehicleKind.Taxi, VehicleKind.Sedan];

    public static void City(WorldContext ctx)
    {
        var manager = Driving(ctx);
        manager.network = CityTraffic.Network();
        manager.walkways = Walkways();
        var scene = ctx.Scene;
        var templates = scene.CreateObject("Traffic templates");
        templates.SetActive(false);
        MotorYard(ctx, EconomyPlacement.VehicleLots);
        Parked(ctx, templates);
        manager.liveVehicles = Moving(ctx, templates);
        manager.livePeople = People(ctx, templates);
        BikeBays(ctx, templates);
        PedestrianKit.Drawer(scene);
        TrafficLights.Build(scene, manager.network);
    }

    /// <summary>What a scene the player drives in needs: the manager, boarding on the player and the driving interface.</summary>
    public static TrafficManager Driving(WorldContext ctx)
    {
        var manager = Manager(ctx);
        Boarding(ctx);
        Hud(ctx, manager);
        return manager;
    }

    /// <summary>
    /// The vehicles for sale on their lots (boardable once bought), the line that says what an unbought one
    /// costs, and the card of the moment one is bought; the lots' stations are the economy's.
    /// </summary>
    public static void MotorYard(WorldContext ctx, VehicleLot[] lots)
    {
        Cue(ctx, lots);
        Purchases(ctx, lots);
        BoughtVehicles(ctx, lots);
    }

    /// <summary>Nothing drives on the island, but its spawners read the player from the manager.</summary>
    public static void Island(WorldContext ctx)
    {
        Manager(ctx);
    }

    /// <summary>The manager, with the vehicle camera on the main camera (off until someone drives).</summary>
    public static TrafficManager Manager(WorldContext ctx)
    {
        var camera = ctx.Camera ?? throw new InvalidOperationException("The player rig comes before the traffic.");
        var vehicleCamera = camera.Add(new VehicleCamera { lineOfSightMask = LayerMask.Of(Layers.Solid), passMask = LayerMask.Of(VehicleKit.VehicleLayer, Layers.Props) });
        vehicleCamera.Enabled = false;
        camera.Add(new SpeedWidening { follows = vehicleCamera });
        var manager = ctx.Scene.CreateObject("Traffic manager").Add(new TrafficManager
        {
            player = ctx.Player?.Transform,
            playerCamera = camera.GetComponent<PlayerCamera>(),
            vehicleCamera = vehicleCamera,
        });
        return manager;
    }

    /// <summary>The player's boarding component and the boarding states of its animation.</summary>
    public static void Boarding(WorldContext ctx)
    {
        var player = ctx.Player ?? throw new InvalidOperationException("no player");
        var animator = player.GetComponent<AnimationController>();
        if (animator?.Graph != null && animator.Graph.State(DrivingAnimations.DriveCar) == null)
        {
            DrivingAnimations.AddTo(animator.Graph);
        }
        var drive = player.Add(new DriveVehicle
        {
            characterComponents = new CharacterComponents
            {
                myRigidbody = player.GetComponent<RigidBody>(),
                myCollider = player.GetComponent<CapsuleCollider>(),
                myNavMeshObstacle = player.GetComponent<NavMeshObstacle>(),
                myThirdPersonCharacter = player.GetComponent<ThirdPersonCharacter>(),
                myThirdPersonUserControl = player.GetComponent<ThirdPersonUserControl>(),
            },
            Moneysave = ctx.Ledger,
        });
        player.Add(new WalkToDoor
        {
            drive = drive,
            motor = player.GetComponent<ThirdPersonCharacter>(),
            control = player.GetComponent<ThirdPersonUserControl>(),
            ledger = ctx.Ledger,
        });
    }

    /// <summary>The ring at the driver's door of the nearest vehicle one may take, and the line that says where to get in or what it costs.</summary>
    private static void Cue(WorldContext ctx, VehicleLot[] lots)
    {
        var canvas = ctx.Canvas ?? throw new InvalidOperationException("no canvas");
        var (card, text) = BoardingCue.Line(canvas);
        var cue = ctx.Scene.CreateObject("Boarding cue").Add(new BoardingCue
        {
            drive = ctx.Player?.GetComponent<DriveVehicle>(),
            marker = BoardingCue.Marker(ctx.Scene),
            hint = card,
            hintText = text,
            ledger = ctx.Ledger,
        });
        foreach (var lot in lots)
        {
            var sale = lot.Kind.Sale!;
            cue.forSale[sale.Unlocks] = lot.Kind.Label + " for sale: " + MoneySave.FormatMoney(sale.Price) + " and " + sale.GoldPrice + " Gold at its booth";
        }
    }

    /// <summary>The card that says what was bought, over the canvas.</summary>
    private static void Purchases(WorldContext ctx, VehicleLot[] lots)
    {
        var (card, title, line) = PurchaseCard.Build(ctx.Canvas ?? throw new InvalidOperationException("no canvas"));
        var sold = new VehicleKind[lots.Length];
        for (int i = 0; i < lots.Length; i++)
        {
            sold[i] = lots[i].Kind;
        }
        ctx.Scene.CreateObject("Purchase moment").Add(new PurchaseCard { ledger = ctx.Ledger, card = card, title = title, line = line, sold = sold });
    }

    /// <summary>Each lot's vehicle beside its station, boardable once bought (or the developer's seat at the spawn).</summary>
    private static void BoughtVehicles(WorldContext ctx, VehicleLot[] lots)
    {
        var seat = DevSeat.Wanted();
        var card = ctx.Scene.Runtime.FindObjectOfType<PurchaseCard>();
        for (int i = 0; i < lots.Length; i++)
        {
            var (kind, _, at, heading) = lots[i];
            var tag = kind.Sale!.Unlocks;
            if (kind == seat)
            {
                Seat(ctx, kind, tag);
                seat = null;
                continue;
            }
            var vehicle = VehicleKit.Build(ctx.Scene, kind, 0, at, heading, tag);
            vehicle.Add(new NewVehicleMarker { purchase = i + 1, card = card });
        }
        if (seat != null)
        {
            Seat(ctx, seat, DriveVehicle.Ordinary);
        }
    }

    /// <summary>The developer's vehicle at the player's spawn, with the player seated in it on the first frames.</summary>
    private static void Seat(WorldContext ctx, VehicleKind kind, string tag)
    {
        var player = ctx.Player ?? throw new InvalidOperationException("no player");
        var f = player.Transform.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        var vehicle = VehicleKit.Build(ctx.Scene, kind, 0, player.Transform.Position, heading, tag);
        player.Add(new DevSeat { drive = player.GetComponent<DriveVehicle>(), vehicle = vehicle });
    }

    /// <summary>Cars along the kerbs that anyone may take; kept only near the player, like the traffic.</summary>
    private static void Parked(WorldContext ctx, SceneObject templates)
    {
        int n = 0;
        foreach (var (at, heading) in CityTraffic.ParkedSpots())
        {
            var kind = ParkedMix[n % ParkedMix.Length];
            var template = VehicleKit.Build(ctx.Scene, kind, n * 3 + 1, at, heading, "HandleTrigger", AIVehicle.Parked, templates);
            Place(ctx.Scene, "Parked car " + n, template, at, heading, human: false, vehicle: false);
            n++;
        }
    }

    private static int Moving(WorldContext ctx, SceneObject templates)
    {
        int n = 0;
        foreach (var (at, heading) in CityTraffic.CarSpots())
        {
            var kind = TrafficMix[n % TrafficMix.Length];
            var template = VehicleKit.Build(ctx.Scene, kind, n, at, heading, null, AIVehicle.Traffic, templates);
            Place(ctx.Scene, "Traffic " + n, template, at, heading, human: false, vehicle: true);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Scooters and bicycles parked in bays along the kerbs: the bay stays, the bikes in it exist only within
    /// a few tens of metres and come and go only while the bay is out of sight.
    /// </summary>
    private static void BikeBays(WorldContext ctx, SceneObject templates)
    {
        var scene = ctx.Scene;
        var root = scene.CreateObject("Bike bays");
        var spots = BikeBaySpots();
        for (int n = 0; n < spots.Count; n++)
        {
            var (at, yaw) = spots[n];
            var bay = WorldKit.Prop(scene, "Bike bay " + n, CityPlaces.BikeBay(), at, yaw, shadows: false, drawDistance: 120f, parent: root);
            // The copy is made unturned where the template stands, so the turn lives on a child.
            var template = templates.CreateChild("Bikes " + n);
            template.Transform.Position = at;
            var bikes = template.CreateChild("bikes");
            bikes.Transform.LocalRotation = Mathx.Euler(0f, yaw, 0f);
            bikes.Add(new MeshRenderer { Mesh = CityPlaces.ParkedTwoWheelers(n), DrawDistance = 90f });
            bikes.Add(new BoxCollider { Size = new Vector3(3.4f, 1.1f, 1.3f), Center = new Vector3(0f, 0.55f, -0.9f) });
            bay.Add(new Destry2 { myRoot = template, myBody = bay.GetComponent<MeshRenderer>() });
        }
    }

    /// <summary>One bay on about half the block sides that face a road, between a lamp and the next street tree.</summary>
    public static List<(Vector3 At, float Yaw)> BikeBaySpots()
    {
        var spots = new List<(Vector3, float)>();
        foreach (var block in CityLayout.Blocks)
        {
            if (block.Use is BlockUse.Hill)
            {
                continue;
            }
            var outer = block.Interior.Grow(CityLayout.PavementWidth);
            var sides = new (Vector2 From, Vector2 Dir, float Length, Vector2 Out)[]
            {
                (new Vector2(outer.X0, outer.Z0), Vector2.UnitX, outer.Width, -Vector2.UnitY),
                (new Vector2(outer.X0, outer.Z1), Vector2.UnitX, outer.Width, Vector2.UnitY),
                (new Vector2(outer.X0, outer.Z0), Vector2.UnitY, outer.Depth, -Vector2.UnitX),
                (new Vector2(outer.X1, outer.Z0), Vector2.UnitY, outer.Depth, Vector2.UnitX),
            };
            for (int k = 0; k < sides.Length; k++)
            {
                var (from, dir, len, outward) = sides[k];
                var probe = from + dir * (len / 2) + outward * 3f;
                if (!CityLayout.OnRoad(probe.X, probe.Y) || len < 60f || Noise.Hash01(block.Index, k, 131) < 0.5f)
                {
                    continue;
                }
                // Lamps stand every 30 m from 12 m, trees 15 m after each lamp: a bay fits in between.
                int gaps = (int)((len - 30f) / 30f);
                float t = 19.5f + 30f * (int)(Noise.Hash01(block.Index, k, 132) * gaps);
                var p = from + dir * t;
                // The bay's +z toward the road, +x along the kerb.
                float yaw = MathF.Atan2(outward.X, outward.Y) * Mathx.Rad2Deg;
                spots.Add((new Vector3(p.X, CityMeshes.Kerb, p.Y), yaw));
            }
        }
        return spots;
    }

    private static int People(WorldContext ctx, SceneObject templates)
    {
        var walks = Walkways();
        int n = 0;
        for (int i = 0; i < walks.loops.Count; i++)
        {
            var r = walks.loops[i];
            float perimeter = 2f * (r.Z - r.X + r.W - r.Y);
            int count = Math.Clamp((int)(perimeter / 62f), 3, 9);
            for (int k = 0; k < count; k++)
            {
                float s = perimeter * (k + Noise.Hash01(i, k, 94)) / count;
                var at = AlongLoop(r, s);
                var p = new Vector3(at.X, walks.height, at.Y);
                float speed = 1.1f + 0.5f * Noise.Hash01(i, k, 95);
                var template = PedestrianKit.Build(ctx.Scene, p, 0f, n, speed, templates);
                Place(ctx.Scene, "Person " + n, template, p, 0f, human: true, vehicle: false);
                n++;
            }
        }
        return n;
    }

    private static Vector2 AlongLoop(Vector4 r, float s)
    {
        float w = r.Z - r.X;
        float d = r.W - r.Y;
        s %= 2f * (w + d);
        if (s < w)
        {
            return new Vector2(r.X + s, r.Y);
        }
        s -= w;
        if (s < d)
        {
            return new Vector2(r.Z, r.Y + s);
        }
        s -= d;
        if (s < w)
        {
            return new Vector2(r.Z - s, r.W);
        }
        s -= w;
        return new Vector2(r.X, r.W - s);
    }

    /// <summary>A place that keeps a copy of its template alive while the player is within reach.</summary>
    private static void Place(Scene scene, string name, SceneObject template, Vector3 at, float heading, bool human, bool vehicle)
    {
        var place = scene.CreateObject(name);
        place.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, heading, 0f));
        var anchor = place.CreateChild("anchor");
        // The anchor follows the copy in world space, so it must not ride on the place itself.
        anchor.Transform.SetParent(null, true);
        place.Add(new DestroyObject { clearDistance = TrafficDistance, myRoot = template, pos = anchor, human = human, vehicle = vehicle });
    }

    /// <summary>The pavements round every block (not the hill's), with the block across each road.</summary>
    public static WalkNetwork Walkways()
    {
        var net = new WalkNetwork { height = CityLayout.StreetLevel + CityLayout.KerbHeight };
        var blocks = new List<CityBlock>();
        foreach (var b in CityLayout.Blocks)
        {
            if (b.Use == BlockUse.Hill)
            {
                continue;
            }
            var a = b.Interior.Grow(CityLayout.PavementWidth / 2f);
            net.loops.Add(new Vector4(a.X0, a.Z0, a.X1, a.Z1));
            blocks.Add(b);
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            var a = blocks[i].Area;
            for (int side = 0; side < 4; side++)
            {
                // A point just over the road on that side.
                var c = a.Center;
                var probe = side switch
                {
                    0 => new Vector2(a.X1 + 1f, c.Y),
                    1 => new Vector2(c.X, a.Z1 + 1f),
                    2 => new Vector2(a.X0 - 1f, c.Y),
                    _ => new Vector2(c.X, a.Z0 - 1f),
                };
                int found = -1;
                for (int j = 0; j < blocks.Count; j++)
                {
                    if (j != i && blocks[j].Area.Contains(probe))
                    {
                        found = j;
                    }
                }
                // Only where a road runs between them.
                var mid = side switch { 0 => new Vector2(a.X1, c.Y), 1 => new Vector2(c.X, a.Z1), 2 => new Vector2(a.X0, c.Y), _ => new Vector2(c.X, a.Z0) };
                if (found >= 0 && !CityLayout.OnRoad(mid.X, mid.Y))
                {
                    found = -1;
                }
                net.across.Add(found);
            }
        }
        return net;
    }

    /// <summary>The driving interface on the scene's canvas, and the get-in button the control settings show.</summary>
    private static void Hud(WorldContext ctx, TrafficManager manager)
    {
        var canvas = ctx.Canvas ?? throw new InvalidOperationException("no canvas");
        var hud = canvas.AddComponent<VehicleHud>();

        var getIn = ActivityUi.Button(canvas, "Get in", "Get in    [F]", Anchor.Bottom, new Vector2(0f, 190f), new Vector2(520f, 100f), 38,
            HudPalette.Board.WithAlpha(0.95f)).Bind(hud, nameof(VehicleHud.GetIn)).SceneObject;
        getIn.SetActive(false);
        var settings = ctx.Scene.Runtime.All<ControlSettings>();
        for (int i = 0; i < settings.Count; i++)
        {
            if (settings[i].SceneObject.Scene == ctx.Scene)
            {
                ((ControlSettings)settings[i]).getInButton = getIn;
            }
        }

        // Beside the pause button, level with it: below it the button used to cover its lower half.
        var getOut = ActivityUi.Button(canvas, "Get out", "Get out  [F]", Anchor.TopRight, new Vector2(170f, 150f), new Vector2(240f, 100f), 30,
            HudPalette.Stop.WithAlpha(0.92f)).Bind(hud, nameof(VehicleHud.GetOut)).SceneObject;
        getOut.SetActive(false);

        var view = PlayerRig.ViewButton(canvas, "Vehicle view", manager.vehicleCamera!, nameof(VehicleCamera.NextView));
        view.SetActive(false);

        var gauge = canvas.CreateChild("Gauge");
        gauge.Add(new Panel
        {
            Anchor = Anchor.BottomRight,
            Offset = new Vector2(60f, 330f),
            Size = new Vector2(280f, 170f),
            Color = new Rgba(0.05f, 0.07f, 0.1f, 0.7f),
            Border = HudPalette.Cue.WithAlpha(0.7f),
            Roundness = 0.35f,
        });
        var speed = gauge.CreateChild("speed").Add(new TextLabel
        {
            Anchor = Anchor.Left,
            Offset = new Vector2(24f, -10f),
            Size = new Vector2(160f, 100f),
            Text = "0",
            FontSize = 72,
            Alignment = TextAnchor.MiddleRight,
        });
        gauge.CreateChild("unit").Add(new TextLabel
        {
            Anchor = Anchor.Left,
            Offset = new Vector2(36f, 50f),
            Size = new Vector2(150f, 40f),
            Text = "km/h",
            FontSize = 26,
            Color = Rgba.Hex(0xBFD8E8),
            Alignment = TextAnchor.MiddleRight,
        });
        var gear = gauge.CreateChild("gear").Add(new TextLabel
        {
            Anchor = Anchor.Right,
            Offset = new Vector2(26f, 0f),
            Size = new Vector2(70f, 90f),
            Text = "N",
            FontSize = 64,
            Color = HudPalette.Gold,
        });
        gauge.SetActive(false);

        ScreenButton Pedal(string name, string text, Anchor anchor, Vector2 offset, Rgba color)
        {
            var b = ActivityUi.Button(canvas, name, text, anchor, offset, new Vector2(200f, 240f), 34, color);
            b.SceneObject.SetActive(false);
            return b;
        }
        hud.gasPedal = Pedal("Gas pedal", "GAS", Anchor.BottomRight, new Vector2(60f, 60f), HudPalette.Go.WithAlpha(0.85f));
        hud.brakePedal = Pedal("Brake pedal", "BRAKE", Anchor.BottomRight, new Vector2(290f, 60f), HudPalette.Stop.WithAlpha(0.85f));

        hud.getOutButton = getOut;
        hud.gauge = gauge;
        hud.speedLabel = speed;
        hud.gearLabel = gear;
        hud.viewButton = view;
        foreach (var name in new[] { "camera mode", "jump" })
        {
            var o = canvas.Transform.Find(name)?.SceneObject;
            if (o != null)
            {
                hud.hideWhileDriving.Add(o);
            }
        }
    }
}
