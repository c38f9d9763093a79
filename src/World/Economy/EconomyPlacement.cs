using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>A kind for sale on a lot: where its booth stands, where the vehicle waits, and the lot's heading in degrees.</summary>
public readonly record struct VehicleLot(VehicleKind Kind, Vector3 Booth, Vector3 Vehicle, float Heading);

/// <summary>Ledger, pickups, stations and reward interface in each gameplay scene.</summary>
public static class EconomyPlacement
{
    /// <summary>The kinds for sale on the city's motor yard, a lot each in the catalogue's order. The vehicle
    /// placement parks the buyable vehicles at these spots.</summary>
    public static readonly VehicleLot[] VehicleLots = Lots(VehicleKind.ForSale, CityLayout.StationLots);

    private static readonly int[] IslandRising = [15, 16, 17, 18, 19, 20, 28, 29, 30, 31, 32];
    private static readonly int[] CityRising = [21, 22, 23, 24, 25, 26, 27, 33, 34, 35, 36, 37];

    /// <summary>Creates the ledger object (ctx.Ledger) and the resource interface; every gameplay scene calls it first.</summary>
    public static void Ledger(WorldContext ctx)
    {
        var s = ctx.Scene;
        var canvas = CanvasOf(ctx);
        var ledger = s.CreateObject("MoneySave");
        var sound = ledger.AddComponent<AudioSource>();
        sound.Clip = EconomySounds.Reward;
        sound.Volume = 0.8f;

        var bar = canvas.CreateChild("Resources");
        bar.AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.TopLeft;
            p.Offset = new Vector2(HudColumn.Left, HudColumn.Top);
            p.Size = new Vector2(HudColumn.AmountsWidth, 4 * 80);
            p.Color = Rgba.Clear;
        });
        var column = bar.AddComponent<HudColumnPanel>();
        var m = new MoneySave { rewardpanel = RewardPanel(canvas) };
        ledger.Add(m);
        var buttons = new SceneObject[4];
        m.textwood = AmountRow(bar, 0, "wood", HudPalette.Wood, m, nameof(MoneySave.OrboRewardWood), PickupAmount.Wood, "+1 Wood", out buttons[0]);
        m.textstone = AmountRow(bar, 1, "stone", HudPalette.Stone, m, nameof(MoneySave.GoogleRewardStone), PickupAmount.Stone, "+1 Stone", out buttons[1]);
        m.textpox = AmountRow(bar, 2, "money", HudPalette.Money, m, nameof(MoneySave.GoogleRewardMoney), PickupAmount.Money, "+10,000 money", out buttons[2]);
        m.textgold = AmountRow(bar, 3, "gold", HudPalette.Gold, m, nameof(MoneySave.OrboRewardGold), PickupAmount.Gold, "+1 Gold", out buttons[3]);
        column.buttons = buttons;
        ctx.Ledger = ledger;
    }

    /// <summary>The fifteen Wood and Stone pickups, the island's rising pickups and the ship's building site.</summary>
    public static void Island(WorldContext ctx)
    {
        var ledger = LedgerOf(ctx);
        var canvas = CanvasOf(ctx);
        var spots = IslandLayout.ResourceSpots;
        for (int n = 0; n < 15 && n < spots.Length; n++)
        {
            ResourcePickup(ctx, canvas, ledger, n, spots[n]);
        }
        var rising = IslandLayout.RisingSpots;
        for (int i = 0; i < IslandRising.Length && i < rising.Length; i++)
        {
            Rising(ctx, ledger, IslandRising[i], rising[i]);
        }
        Shipyard(ctx, canvas, ledger);
    }

    /// <summary>The city's rising pickups and the vehicle stations on their lots.</summary>
    public static void City(WorldContext ctx)
    {
        var ledger = LedgerOf(ctx);
        var spots = CityLayout.RisingSpots;
        for (int i = 0; i < CityRising.Length && i < spots.Length; i++)
        {
            Rising(ctx, ledger, CityRising[i], spots[i]);
        }
        Booths(ctx, VehicleLots);
    }

    /// <summary>A station's booth on each lot.</summary>
    public static void Booths(WorldContext ctx, VehicleLot[] lots)
    {
        var ledger = LedgerOf(ctx);
        var canvas = CanvasOf(ctx);
        var audio = PurchaseSound(ctx.Scene);
        foreach (var lot in lots)
        {
            VehicleStationAt(ctx, canvas, ledger, audio, lot.Kind, lot.Booth, lot.Heading);
        }
    }

    /// <summary>The home holds only the ledger and its interface.</summary>
    public static void Home(WorldContext ctx) => _ = ctx;

    /// <summary>The kinds on the lots, one each in order: each booth by the lot's road, its vehicle parked beside it.</summary>
    public static VehicleLot[] Lots(VehicleKind[] kinds, StationLot[] lots)
    {
        var result = new VehicleLot[Math.Min(kinds.Length, lots.Length)];
        for (int i = 0; i < result.Length; i++)
        {
            var lot = lots[i];
            float yaw = lot.Heading * MathF.PI / 180f;
            // Headings turn from +z toward +x; the lot faces its road, and the booth stands on that side.
            var toRoad = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            float reach = MathF.Max(lot.Size.X, lot.Size.Y) / 2f;
            result[i] = new VehicleLot(kinds[i], lot.Center + toRoad * (reach - 4f), lot.Center - toRoad * 2f, lot.Heading);
        }
        return result;
    }

    // ---- interface ----

    private static SceneObject CanvasOf(WorldContext ctx)
    {
        if (ctx.Canvas == null)
        {
            ctx.Canvas = ctx.Scene.CreateObject("Canvas");
            ctx.Canvas.AddComponent<Canvas>();
        }
        return ctx.Canvas;
    }

    private static SceneObject LedgerOf(WorldContext ctx)
    {
        if (ctx.Ledger == null)
        {
            Ledger(ctx);
        }
        return ctx.Ledger!;
    }

    /// <summary>One amount: a rounded pill with its icon and the number, the button beside it that watches
    /// an ad and says what it gives, and the pop-up past that which shows what was just gained. The pills
    /// stay narrow enough that a mission's countdown box never covers them; the buttons fold away under it.</summary>
    private static TextLabel AmountRow(SceneObject bar, int row, string icon, Rgba tint, MoneySave ledger, string reward, PickupAmount kind,
        string gives, out SceneObject button)
    {
        var o = bar.CreateChild(icon);
        o.AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.TopLeft;
            p.Offset = new Vector2(0, row * 80);
            p.Size = new Vector2(HudColumn.AmountsWidth, 68);
            p.Color = HudPalette.Ink.WithAlpha(0.62f);
            p.Border = tint.WithAlpha(0.55f);
            p.Roundness = 0.5f;
        });
        o.CreateChild("icon").AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.Left;
            p.Offset = new Vector2(12, 0);
            p.Size = new Vector2(56, 56);
            p.Color = Rgba.Clear;
            p.Image = icon;
        });
        var label = o.CreateChild("amount").AddComponent<TextLabel>();
        label.Anchor = Anchor.Left;
        label.Offset = new Vector2(76, 0);
        label.Size = new Vector2(156, 60);
        label.FontSize = 38;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = tint;
        label.Text = "0";
        button = o.CreateChild("watch an ad");
        var plus = button.AddComponent<ScreenButton>();
        plus.Anchor = Anchor.Left;
        plus.Offset = new Vector2(HudColumn.ButtonsLeft, -2);
        plus.Size = new Vector2(HudColumn.ButtonsReach - HudColumn.ButtonsLeft, 54);
        plus.Image = "video";
        plus.Text = gives;
        plus.FontSize = 23;
        plus.Color = HudPalette.Go.WithAlpha(0.95f);
        plus.Bind(ledger, reward);
        var gain = o.CreateChild("gained").AddComponent<TextLabel>();
        gain.Anchor = Anchor.Left;
        gain.Offset = new Vector2(HudColumn.ButtonsReach + 12, 0);
        gain.Size = new Vector2(300, 60);
        gain.FontSize = 40;
        gain.Alignment = TextAnchor.MiddleLeft;
        var bright = Palette.Mix(tint, Rgba.White, 0.35f);
        gain.Color = bright;
        o.Add(new GainPopup { Ledger = ledger, Kind = kind, Label = gain, Tint = bright });
        return label;
    }

    private static SceneObject RewardPanel(SceneObject canvas)
    {
        var o = Message(canvas, "Reward panel", "No ad is available right now.\nTry again in a moment.", HudPalette.Notice);
        o.CreateChild("icon").AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.Left;
            p.Offset = new Vector2(26, 0);
            p.Size = new Vector2(80, 80);
            p.Color = Rgba.Clear;
            p.Image = "video";
        });
        return o;
    }

    /// <summary>A centred rounded message panel, hidden; its owner shows it.</summary>
    private static SceneObject Message(SceneObject canvas, string name, string text, Rgba color) =>
        ActivityUi.Banner(canvas, name, text, color, new Vector2(0, -170), ActivityUi.MessageCard);

    /// <summary>A big action button at the bottom centre, also on the E key; hidden until its owner shows it.</summary>
    private static SceneObject ActionButton(SceneObject parent, string name, string text, string icon, Component target, string operation)
    {
        var o = parent.CreateChild(name);
        var b = o.AddComponent<ScreenButton>();
        b.Anchor = Anchor.Bottom;
        b.Offset = new Vector2(0, 190);
        // Wide enough for the longest price with its key on one line.
        b.Size = new Vector2(1000, 100);
        b.Text = text;
        b.Image = icon;
        b.FontSize = 36;
        b.Action = GameAction.Interact;
        b.Color = HudPalette.Reward;
        b.Bind(target, operation);
        o.SetActive(false);
        return o;
    }

    // ---- pickups ----

    private static void ResourcePickup(WorldContext ctx, SceneObject canvas, SceneObject ledger, int n, Vector3 at)
    {
        var s = ctx.Scene;
        var component = (TouchPickup)Create(n);
        bool wood = component.Kind == PickupAmount.Wood;
        bool big = component is ButtonPickup;
        var o = s.CreateObject((wood ? "Wood " : "Stone ") + n);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, n * 1.37f);
        // Round over the glowing disc and well past its rim: seen from the camera behind him, a hero up to a
        // metre and a half short of the disc looks to stand on the logs (they show at his legs).
        o.Add(new CapsuleCollider { Radius = DiscRadius + 1.1f, Height = 9f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
        // The pile bobs and turns slowly: something that moves in a still forest is seen.
        var look = o.CreateChild("look");
        Visual(look, wood ? WoodPile(big) : StonePile(big));
        look.Add(new Bob { Phase = n * 0.7f });
        look.Add(new Spin { DegreesPerSecond = 20f });

        // The glowing ring on the ground and its beam of light go the moment the pickup is taken; the beam
        // shows over the undergrowth from far off.
        var ring = s.CreateObject("Marker " + n);
        ring.Transform.Position = at + new Vector3(0, 0.03f, 0);
        Visual(ring, Ring(wood), unlit: true);
        Beam(ring, wood ? WoodGlow : StoneGlow);
        if (big)
        {
            // Taken with the key, not by walking in: a white rim round its disc and a white pointer turning
            // over the pile, so the two kinds read apart from afar.
            var rim = ring.CreateChild("take rim");
            Visual(rim, TakeRim(), unlit: true);
            // The rim reads near by; from afar the pointer does.
            rim.GetComponent<MeshRenderer>()!.DrawDistance = 28f;
            var pointer = ring.CreateChild("take pointer", new Vector3(0, 2.3f, 0));
            Visual(pointer, TakePointer(), unlit: true);
            pointer.Add(new Bob { Height = 0.25f, Period = 1.6f, Phase = n * 0.3f });
            pointer.Add(new Spin { DegreesPerSecond = 70f });
        }

        component.obj = ledger;
        component.ship = ring;
        o.Add(component);
        if (component is ButtonPickup button)
        {
            string what = wood ? "A stack of logs: 2 Wood" : "A heap of stones: 2 Stone";
            var panel = ActivityUi.Prompt(canvas, "Take panel " + n, what, "Take  [E]", HudPalette.Go, button, nameof(ButtonPickup.Take),
                width: 620f, roundness: 0.3f, buttonWidth: 300f, image: wood ? "wood" : "stone");
            button.panel = panel;
        }
    }

    private static void Rising(WorldContext ctx, SceneObject ledger, int n, Vector3 at)
    {
        var component = (RisingPickup)Create(n);
        bool gold = component.Kind == PickupAmount.Gold;
        var o = ctx.Scene.CreateObject((gold ? "Gold " : "Money ") + n);
        o.Transform.Position = at;
        Trigger(o, new Vector3(2.2f, 3.0f, 2.2f), new Vector3(0, -0.3f, 0));
        var spinner = o.CreateChild("spinner");
        spinner.Transform.LocalScale = new Vector3(1.35f);
        Visual(spinner, gold ? Coin() : Cash());
        spinner.Add(new Spin { DegreesPerSecond = gold ? 120f : 70f });
        spinner.Add(new Bob { Phase = n * 0.9f });
        Beam(o, gold ? HudPalette.Gold : HudPalette.Money, -1.2f);
        component.obj = ledger;
        o.Add(component);
    }

    private static Component Create(int n)
    {
        var type = typeof(MoneySave).Assembly.GetType("Mirelo.Game.money" + n)
            ?? throw new InvalidOperationException("no pickup money" + n);
        return (Component)Activator.CreateInstance(type)!;
    }

    // ---- stations ----

    private static void Shipyard(WorldContext ctx, SceneObject canvas, SceneObject ledger)
    {
        var s = ctx.Scene;
        var spot = IslandLayout.ShipBuildSpot;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, IslandLayout.ShipHeading * MathF.PI / 180f);

        var ship = s.CreateObject("Ship");
        ship.Transform.SetPositionAndRotation(spot, heading);
        Visual(ship, FinishedShip());
        var keel = s.CreateObject("Keel");
        keel.Transform.SetPositionAndRotation(spot, heading);
        Visual(keel, Keel());
        var frames = s.CreateObject("Frames");
        frames.Transform.SetPositionAndRotation(spot, heading);
        Visual(frames, Frames());

        var site = s.CreateObject("Shipyard");
        site.Transform.Position = IslandLayout.Dock;
        Trigger(site, new Vector3(6f, 4f, 9f), new Vector3(0, 1.5f, 0));
        var station = new BuildShip
        {
            obj = ledger,
            Audio = PurchaseSound(s),
            trigger = ship,
            bita = keel,
            vran = frames,
            panel = Message(canvas, "Not enough for the ship", "Not enough resources!\nThe ship needs " + BuildShip.WoodPrice + " Wood and " + BuildShip.StonePrice + " Stone.", HudPalette.Refusal),
        };
        site.Add(station);
        station.BuildButton = ActionButton(canvas, "Build the ship", "Build the ship: " + BuildShip.WoodPrice + " Wood, " + BuildShip.StonePrice + " Stone  [E]", "wood", station, nameof(BuildShip.Buy));
    }

    private static void VehicleStationAt(WorldContext ctx, SceneObject canvas, SceneObject ledger, SceneObject audio,
        VehicleKind kind, Vector3 booth, float heading)
    {
        var c = (kind.Sale ?? throw new ArgumentException(kind + " is not for sale.")).NewStation();
        string what = kind.Label;
        var o = ctx.Scene.CreateObject("Lot " + what);
        o.Transform.SetPositionAndRotation(booth, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        Trigger(o, new Vector3(4f, 3f, 4f), new Vector3(0, 1.5f, 0));
        c.obj = ledger;
        string price = MoneySave.FormatMoney(c.Price) + " and " + c.GoldPrice + " Gold";
        Visual(o, SalesBooth());
        // The board's words only read near by and cast no shadow worth drawing.
        var words = o.CreateChild("Board words").AddComponent<MeshRenderer>();
        words.Mesh = BoardWords(what, MoneySave.FormatMoney(c.Price) + " + " + c.GoldPrice + " Gold");
        words.CastShadows = false;
        words.DrawDistance = 60f;
        // The board and awning stand above the counter: with the camera behind them they fade away, as crowns do.
        o.Add(new FadingBody { radius = 0.7f, height = 2.25f, center = -0.1f, halfLength = 1.1f, across = true });
        // The counter is solid (apart from the station's volume, so the volume keeps to the trigger layer).
        o.CreateChild("Counter", new Vector3(0, 0.58f, 0)).AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.16f, 1.0f);
        c.Audio = audio;
        c.panel = Message(canvas, "Not enough for the " + what, "Not enough money!\nThe " + what + " costs " + price + ".", HudPalette.Refusal);
        o.Add(c);
        c.BuyButton = ActionButton(canvas, "Buy " + what, "Buy the " + what + ": " + price + "  [E]", "money", c, nameof(VehicleStation.Buy));
    }

    /// <summary>One purchase sound per scene, apart from the stations, so it plays on after a station is gone.</summary>
    private static SceneObject PurchaseSound(Scene s)
    {
        foreach (var r in s.Roots)
        {
            if (r.Name == "Purchase sound")
            {
                return r;
            }
        }
        var o = s.CreateObject("Purchase sound");
        o.AddComponent<AudioSource>().Clip = EconomySounds.Purchase;
        return o;
    }

    // ---- shapes ----

    private static void Trigger(SceneObject o, Vector3 size, Vector3 center)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
    }

    private static void Visual(SceneObject o, Mesh mesh, bool unlit = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.DrawDistance = 160f;
        r.Material = new Material { Unlit = unlit };
        r.CastShadows = !unlit;
    }

    private static readonly Rgba WoodGlow = Rgba.Hex(0xFFE29A);
    private static readonly Rgba StoneGlow = Rgba.Hex(0xCFE6FF);
    private static readonly Dictionary<Rgba, Mesh> beams = new();

    /// <summary>
    /// A column of light rising from just over the pickup (lift from the object's origin): unlit and faded half
    /// away, so it glows without hiding what is behind; open-ended and four-sided, as it is mostly seen from far.
    /// </summary>
    private static void Beam(SceneObject parent, Rgba color, float lift = 0f)
    {
        Mesh? mesh;
        lock (beams)
        {
            if (!beams.TryGetValue(color, out mesh))
            {
                beams[color] = mesh = new MeshBuilder().AddCylinder(Vector3.Zero, 0.22f, 0.22f, 8f, color, 4, caps: false).ToMesh("beam")
                    .Also(m => Array.Fill(m.Normals, Vector3.UnitY));
            }
        }
        var o = parent.CreateChild("beam", new Vector3(0, lift + 1.2f, 0));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.DrawDistance = 220f;
        r.Material = new Material { Unlit = true };
        r.CastShadows = false;
        r.Fade = 0.5f;
    }

    private static Mesh? woodPile, bigWoodPile, stonePile, bigStonePile, woodRing, stoneRing, cash, coin, ship, keel, frames, booth;

    private static Mesh WoodPile(bool big) => big ? bigWoodPile ??= Logs(5) : woodPile ??= Logs(3);

    private static Mesh Logs(int count)
    {
        var b = new MeshBuilder();
        var log = MeshBuilder.Cylinder(0.22f, 1.6f, Palette.Trunk, 7);
        // The light cut face on the +x end: a flat fan standing just proud of the log's cap, facing out.
        var cut = new MeshBuilder().AddCylinder(Vector3.Zero, 0.18f, 0f, 0.004f, Palette.TrunkLight, 7, caps: false).ToMesh("cut");
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var outward = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        for (int i = 0; i < count; i++)
        {
            int layer = i < 3 ? 0 : 1;
            float x = layer == 0 ? (i - 1) * 0.46f : (i - 3.5f) * 0.46f;
            var at = new Vector3(0.8f, 0.22f + layer * 0.4f, x);
            var m = Matrix4x4.CreateFromQuaternion(lying) * Matrix4x4.CreateTranslation(at);
            b.AddMesh(log, m);
            b.AddMesh(cut, Matrix4x4.CreateFromQuaternion(outward) * Matrix4x4.CreateTranslation(at + new Vector3(0.002f, 0, 0)));
        }
        return b.ToMesh("logs");
    }

    private static Mesh StonePile(bool big) => big ? bigStonePile ??= Stones(5) : stonePile ??= Stones(3);

    private static Mesh Stones(int count)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.4f;
            float r = i == 0 ? 0f : 0.55f;
            var c = new Vector3(MathF.Cos(a) * r, 0.25f + (i == 0 && count > 3 ? 0.2f : 0f), MathF.Sin(a) * r);
            var tone = i % 2 == 0 ? Palette.Rock : Palette.RockLight;
            b.AddEllipsoid(c, new Vector3(0.42f, 0.3f, 0.36f) * (i == 0 ? 1.2f : 0.9f), tone, 6, 4);
        }
        return b.ToMesh("stones");
    }

    /// <summary>The glowing disc on the ground: a flat fan facing up (its edge and underside are never seen).</summary>
    private static Mesh Ring(bool wood) => wood
        ? woodRing ??= Disc(WoodGlow)
        : stoneRing ??= Disc(StoneGlow);

    private static Mesh? takeRim, takePointer;

    /// <summary>A thin white ring just outside a take pile's disc.</summary>
    private static Mesh TakeRim() => takeRim ??= Hoop(DiscRadius + 0.12f, DiscRadius + 0.34f, Rgba.White);

    /// <summary>A four-sided point, tip down: "this one, with the key".</summary>
    private static Mesh TakePointer() => takePointer ??=
        new MeshBuilder().AddCylinder(Vector3.Zero, 0f, 0.34f, 0.5f, Rgba.White, 4).ToMesh("take pointer");

    /// <summary>A flat ring on the ground between two radii, lifted a hair over the disc.</summary>
    private static Mesh Hoop(float inner, float outer, Rgba color)
    {
        var b = new MeshBuilder();
        const int sides = 16;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides;
            float a1 = (i + 1) * MathF.Tau / sides;
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0.05f, MathF.Sin(a0) * inner);
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0.05f, MathF.Sin(a0) * outer);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0.05f, MathF.Sin(a1) * inner);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0.05f, MathF.Sin(a1) * outer);
            b.AddQuad(i0, i1, o1, o0, color);
        }
        return b.ToMesh("take rim");
    }

    /// <summary>The glowing disc under a Wood or Stone pile.</summary>
    internal const float DiscRadius = 1.3f;

    private static Mesh Disc(Rgba color) => new MeshBuilder().AddCylinder(Vector3.Zero, DiscRadius, 0f, 0.04f, color, 16, caps: false).ToMesh("disc");

    private static Mesh Cash() => cash ??= new MeshBuilder()
        .AddBox(new Vector3(0, 0.0f, 0), new Vector3(0.9f, 0.16f, 0.45f), Rgba.Hex(0x3FA34D))
        .AddBox(new Vector3(0, 0.17f, 0), new Vector3(0.9f, 0.16f, 0.45f), Rgba.Hex(0x4DBA5B))
        .AddBox(new Vector3(0, 0.34f, 0), new Vector3(0.9f, 0.16f, 0.45f), Rgba.Hex(0x3FA34D))
        .AddBox(new Vector3(0, 0.17f, 0), new Vector3(0.2f, 0.52f, 0.47f), Rgba.Hex(0xF2E6B8))
        .ToMesh("cash");

    private static Mesh Coin()
    {
        if (coin == null)
        {
            var upright = Matrix4x4.CreateRotationX(MathF.PI / 2f);
            coin = new MeshBuilder()
                .AddMesh(MeshBuilder.Cylinder(0.5f, 0.12f, Rgba.Hex(0xF5C518), 16), upright)
                .AddMesh(MeshBuilder.Cylinder(0.36f, 0.16f, Rgba.Hex(0xFFDE5A), 16), upright)
                .ToMesh("coin");
        }
        return coin;
    }

    /// <summary>A little sailing ship, bow toward +z, floating with its keel just under the water.</summary>
    private static Mesh FinishedShip()
    {
        if (ship != null)
        {
            return ship;
        }
        var b = new MeshBuilder();
        var hull = Palette.Plank;
        var dark = Palette.PlankDark;
        b.AddBox(new Vector3(0, 0.4f, -1f), new Vector3(4.2f, 1.8f, 11f), hull);
        b.AddBox(new Vector3(0, 0.5f, 5.4f), new Vector3(3.0f, 1.6f, 2.2f), hull);
        b.AddBox(new Vector3(0, 0.7f, 7.0f), new Vector3(1.6f, 1.2f, 1.4f), hull);
        b.AddBox(new Vector3(0, -0.45f, 0.5f), new Vector3(1.2f, 0.5f, 15f), dark);
        b.AddBox(new Vector3(0, 1.35f, 0f), new Vector3(3.8f, 0.12f, 13f), Palette.TrunkLight);
        b.AddBox(new Vector3(0, 1.9f, -5.2f), new Vector3(4.0f, 1.1f, 2.6f), dark);
        b.AddCylinder(new Vector3(0, 1.4f, 0.5f), 0.18f, 0.12f, 9f, Palette.Trunk, 6);
        b.AddBox(new Vector3(0, 6f, 0.6f), new Vector3(5.5f, 5.5f, 0.08f), Rgba.Hex(0xF3EEDD));
        b.AddBox(new Vector3(0, 3.4f, 0.6f), new Vector3(5.8f, 0.16f, 0.16f), Palette.Trunk);
        b.AddBox(new Vector3(0, 8.8f, 0.6f), new Vector3(4.8f, 0.14f, 0.14f), Palette.Trunk);
        b.AddBox(new Vector3(0, 10.1f, 0.5f), new Vector3(0.05f, 0.5f, 0.9f), Rgba.Hex(0xC0392B));
        return ship = b.ToMesh("ship");
    }

    private static Mesh Keel() => keel ??= new MeshBuilder()
        .AddBox(new Vector3(0, -0.2f, 0.5f), new Vector3(0.7f, 0.6f, 15f), Palette.PlankDark)
        .AddBox(new Vector3(0, 0.8f, 7.6f), new Vector3(0.5f, 2.4f, 0.5f), Palette.PlankDark)
        .AddBox(new Vector3(0, 0.6f, -6.6f), new Vector3(0.5f, 2.0f, 0.5f), Palette.PlankDark)
        .ToMesh("keel");

    /// <summary>The ribs standing on the keel and the scaffold that holds them.</summary>
    private static Mesh Frames()
    {
        if (frames != null)
        {
            return frames;
        }
        var b = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float z = -5.5f + i * 1.9f;
            float half = 2.0f - MathF.Abs(z) * 0.12f;
            b.AddBox(new Vector3(0, 0.1f, z), new Vector3(half * 2f, 0.25f, 0.25f), Palette.Plank);
            b.AddBox(new Vector3(-half, 0.8f, z), new Vector3(0.25f, 1.6f, 0.25f), Palette.Plank);
            b.AddBox(new Vector3(half, 0.8f, z), new Vector3(0.25f, 1.6f, 0.25f), Palette.Plank);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(side * 3.2f, 0.6f, 0f), new Vector3(0.3f, 0.3f, 14f), Palette.TrunkLight);
            for (int k = 0; k < 4; k++)
            {
                b.AddBox(new Vector3(side * 3.2f, -0.6f, -6f + k * 4f), new Vector3(0.3f, 2.4f, 0.3f), Palette.TrunkLight);
            }
        }
        return frames = b.ToMesh("frames");
    }

    /// <summary>A dealer's booth: a counter under an awning, with a price board.</summary>
    private static Mesh SalesBooth() => booth ??= new MeshBuilder()
        .AddBox(new Vector3(0, 0.55f, 0), new Vector3(2.2f, 1.1f, 0.8f), Palette.Concrete)
        .AddBox(new Vector3(0, 1.12f, 0), new Vector3(2.4f, 0.08f, 1.0f), Palette.ConcreteDark)
        .AddBox(new Vector3(-1.1f, 1.4f, -0.3f), new Vector3(0.1f, 2.8f, 0.1f), Palette.Metal)
        .AddBox(new Vector3(1.1f, 1.4f, -0.3f), new Vector3(0.1f, 2.8f, 0.1f), Palette.Metal)
        .AddBox(new Vector3(0, 2.85f, 0.1f), new Vector3(2.8f, 0.12f, 1.6f), Palette.Awning)
        .AddBox(new Vector3(0, 2.15f, -0.32f), new Vector3(2.1f, 0.9f, 0.06f), Rgba.Hex(0xF4D03F))
        .ToMesh("booth");

    /// <summary>The vehicle's name and price on the booth's board.</summary>
    private static Mesh BoardWords(string name, string price)
    {
        var b = new MeshBuilder();
        var ink = Rgba.Hex(0x1E2A38);
        Lettering.Add(b, name, new Vector3(0, 2.38f, -0.285f), Vector3.UnitZ, 0.045f, ink);
        Lettering.Add(b, price, new Vector3(0, 1.98f, -0.285f), Vector3.UnitZ, Math.Min(0.03f, 1.9f / Lettering.Cells(price)), ink);
        return b.ToMesh("board " + name);
    }

    private static T Also<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}

/// <summary>Floats a pickup's visual slowly up and down about where it was placed.</summary>
internal sealed class Bob : Component
{
    public float Height = 0.14f;
    public float Period = 2.4f;
    public float Phase;
    private Vector3 rest;

    protected override void OnSceneStart() => rest = Transform.LocalPosition;

    protected override void OnFrame() =>
        Transform.LocalPosition = rest + new Vector3(0f, Height * (0.5f + 0.5f * MathF.Sin((Time.Time / Period + Phase) * MathF.Tau)), 0f);
}

/// <summary>Turns a pickup's visual about its up axis, so money and Gold catch the eye.</summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}
