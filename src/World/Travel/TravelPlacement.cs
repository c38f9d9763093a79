using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>Travel triggers, streaming volumes, menus, pause and loading screens.</summary>
public static class TravelPlacement
{
    /// <summary>Build indices of the scenes travel owns.</summary>
    public const int ToCity1Index = 2;
    public const int LoadingScene1Index = 5;
    public const int LoadingScene2Index = 6;
    public const int LoadingScene3Index = 7;

    /// <summary>Registers the scenes travel owns: "ToCity1" and the loading screens.</summary>
    public static void RegisterScenes(SceneManager scenes)
    {
        scenes.Register("ToCity1", ToCity1Index, s => { if (!ShipCrossing.Build(s)) { PassThrough(s, "City", "Sailing to the city"); } });
        scenes.Register("LoadingBars/scene1", LoadingScene1Index, s => ButtonScreen(s, new scene1(), "Level 1"));
        scenes.Register("LoadingBars/scene2", LoadingScene2Index, s => PassThrough(s, "LoadingBars/scene3", "Loading the next level"));
        scenes.Register("LoadingBars/scene3", LoadingScene3Index, s => ButtonScreen(s, new scene3(), "Level 2"));
    }

    /// <summary>
    /// The main menu over the backdrop the world has built: the keeper and the shared ad placement are made
    /// here, so they exist before any scene that uses them.
    /// </summary>
    public static void Menu(WorldContext ctx)
    {
        var s = ctx.Scene;
        // The statistics go with the keeper: created first, so the keeper finds them.
        var keeper = s.CreateObject("SaveSystem");
        keeper.AddComponent<PlayRecord>();
        keeper.AddComponent<SaveSystem>();
        s.CreateObject("Ad").AddComponent<Ad>();
        var ledger = ctx.Ledger;
        if (ledger == null)
        {
            ledger = s.CreateObject("MoneySave");
            ledger.AddComponent<MoneySave>();
            ctx.Ledger = ledger;
        }
        var menu = s.CreateObject("Menu").Add(new MenuScript { MoneySave = ledger });
        var canvas = EnsureCanvas(ctx);
        s.Runtime.Host.CursorVisible = true;

        // Title card, below the top banner.
        var title = ActivityUi.Child(canvas, "Title", new Panel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 130), Size = new Vector2(980, 230),
            Color = HudPalette.MenuCard, Roundness = 0.22f, Border = HudPalette.Title.WithAlpha(0.9f),
        });
        ActivityUi.Child(title, "Name", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 18), Size = new Vector2(940, 140), Text = "MIRELO 3", FontSize = 128, Color = HudPalette.Title,
        });
        ActivityUi.Child(title, "Tagline", new TextLabel
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 18), Size = new Vector2(940, 56),
            Text = "Build a ship. Sail to the city. Make it yours.", FontSize = 36, Color = HudPalette.PaleText,
        });

        // The one big button, and the three beside-the-point ones under it.
        Button(canvas, menu, nameof(MenuScript.Play), "PLAY", Anchor.Center, new Vector2(0, 60), new Vector2(600, 160), 80, HudPalette.MenuGo, "play")
            .Key = Key.Enter;
        Button(canvas, menu, nameof(MenuScript.Rate), "Rate", Anchor.Center, new Vector2(-330, 245), new Vector2(300, 100), 40, HudPalette.MenuOrange, "star");
        Button(canvas, menu, nameof(MenuScript.ShareTo), "Share", Anchor.Center, new Vector2(0, 245), new Vector2(300, 100), 40, HudPalette.MenuBlue, "");
        Button(canvas, menu, nameof(MenuScript.PP), "Privacy", Anchor.Center, new Vector2(330, 245), new Vector2(300, 100), 40, HudPalette.MenuTeal, "");

        // Our other games down the left side.
        var more = ActivityUi.Child(canvas, "More games", new Panel
        {
            Anchor = Anchor.Left, Offset = new Vector2(60, 60), Size = new Vector2(380, 600), Color = HudPalette.MenuCard, Roundness = 0.12f,
        });
        ActivityUi.Child(more, "Heading", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 18), Size = new Vector2(360, 56), Text = "More adventures", FontSize = 38, Color = HudPalette.Title,
        });
        string[] ops = [nameof(MenuScript.Mirelo), nameof(MenuScript.Mirelo2), nameof(MenuScript.Mirelo4), nameof(MenuScript.Mirelo5), nameof(MenuScript.MoreGames)];
        string[] labels = ["Mirelo", "Mirelo 2", "Mirelo 4", "Mirelo 5", "All our games"];
        for (int i = 0; i < ops.Length; i++)
        {
            Button(more, menu, ops[i], labels[i], Anchor.Top, new Vector2(0, 92 + i * 98), new Vector2(320, 82), 34,
                i < 4 ? HudPalette.MenuGrey : HudPalette.MenuOrange, "");
        }

        SlotPanel.Build(s, canvas, menu);

        Button(canvas, menu, nameof(MenuScript.Exit), "Exit", Anchor.BottomRight, new Vector2(60, 60), new Vector2(260, 96), 38, HudPalette.MenuRed, "close");
        ActivityUi.Child(canvas, "Version", new TextLabel
        {
            Anchor = Anchor.BottomLeft, Offset = new Vector2(40, 30), Size = new Vector2(600, 40), Text = "Mirelo 3 · desktop edition · " + GameVersion.Text,
            FontSize = 24, Alignment = TextAnchor.MiddleLeft, Color = Rgba.White.WithAlpha(0.75f),
        });
    }

    /// <summary>The finished ship's <c>trigger</c> carries the way to the city; and the pause screen.</summary>
    public static void Island(WorldContext ctx)
    {
        var ship = FindShipTrigger(ctx.Scene);
        if (ship == null)
        {
            ctx.Scene.Runtime.Log.Error("TravelPlacement: the island has no ship 'trigger'; it can't lead to the city.");
        }
        else
        {
            // The way to the city is the deck and the air over it, and the only one: a second volume would ask
            // for two ads and two loads on one boarding. Nothing walks onto the deck (the gangway ends at the
            // ship's closed rail), so only the boarding prompt, which steps the player aboard, reaches it; the
            // water under the hull and the gangway stay outside.
            EnsureTriggerVolume(ship, DeckVolumeCenter, DeckVolumeSize);
            ship.Add(new IslandorCity { MoneySave = ctx.Ledger });
            Gangway(ship);
            if (ctx.Canvas != null)
            {
                ctx.Scene.CreateObject("Ship arrival").Add(new ShipArrival
                {
                    ship = ship,
                    view = ctx.Camera?.GetComponent<PlayerCamera>(),
                    caption = ActivityUi.Word(ctx.Canvas, "Ship arriving", "Your ship sails in to the dock"),
                });
            }
        }
        DockRescue(ctx);
        PauseScreen(ctx, "ToIsland1");
    }

    /// <summary>Whoever drops into the deep water by the dock or the ship is put back on the dock's deck.</summary>
    private static void DockRescue(WorldContext ctx)
    {
        var motor = ctx.Player?.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>();
        if (motor == null || ctx.Canvas == null)
        {
            return;
        }
        var pen = IslandLayout.DockPen;
        float north = MathF.Max(pen[0].Y, pen[^1].Y);
        var water = ctx.Scene.FindRoot("Water");
        ctx.Player!.Add(new DockRescue
        {
            motor = motor,
            pen = new Rect(pen[0].X, pen[1].Y, pen[2].X - pen[0].X, north - pen[1].Y),
            waterLevel = water?.Transform.Position.Y ?? 0f,
            // Down the middle of the deck, clear of the cargo on the west rail and the crane's foot on the east.
            deckX = IslandLayout.DockX - 0.2f,
            deckSouth = IslandLayout.DockEnd.Z + 1.5f,
            deckNorth = IslandLayout.DockStart.Z - 1f,
            deckHeight = IslandLayout.DeckHeight,
            word = ActivityUi.Word(ctx.Canvas, "Back on the dock", "You climb out of the water, back onto the dock"),
        });
    }

    /// <summary>The house door to the home, the streaming volumes at the district edges, and the pause screen.</summary>
    public static void City(WorldContext ctx)
    {
        var s = ctx.Scene;
        // On the threshold, clear of the garden path spot the home sends the player back to.
        var door = Volume(s, "HouseDoor trigger", CityLayout.HouseDoor + new Vector3(0f, 1.4f, 0f), new Vector3(1.6f, 2.8f, 2.2f));
        door.Add(new LoadScene { tuft = Tuft(ctx), level = "ToHome1" });

        foreach (var d in CityLayout.Districts)
        {
            var v = Volume(s, "Stream " + d.Name, d.VolumeCenter, d.VolumeSize);
            v.Add(new AdditiveLoad { OpenScene = d.Name, Target = ctx.PlayerTarget });
        }
        PauseScreen(ctx, "ToCity1");
    }

    /// <summary>The home's door back to the city, and the pause screen.</summary>
    public static void Home(WorldContext ctx)
    {
        var door = Volume(ctx.Scene, "HomeDoor trigger", HomeLayout.DoorVolume, new Vector3(HomeLayout.DoorWidth, 3f, 1.2f));
        door.Add(new LoadCity { tuft = Tuft(ctx) });
        PauseScreen(ctx, "ToHome1");
    }

    /// <summary>
    /// The pause screen of a play scene: a pause button on the play interface, a still second camera, and
    /// the pause interface that dims the game.
    /// </summary>
    public static PauseScript PauseScreen(WorldContext ctx, string newGameLevel)
    {
        var s = ctx.Scene;
        var main = EnsureCanvas(ctx);
        var mainCamera = CameraObject(ctx.Camera);
        var still = s.CreateObject("Camera2");
        var mainLens = mainCamera?.GetComponent<Camera>();
        still.Add(new Camera
        {
            FieldOfView = mainLens?.FieldOfView ?? 60f,
            NearClip = mainLens?.NearClip ?? 0.1f,
            FarClipPlane = mainLens?.FarClipPlane ?? 1000f,
        });
        still.SetActive(false);

        var pauseCanvas = s.CreateObject("PauseCanvas");
        pauseCanvas.Add(new Canvas { SortOrder = 50 });
        var pause = s.CreateObject("PauseMenu").Add(new PauseScript
        {
            MainCanvas = main,
            PauseCanvas = pauseCanvas,
            MainCamera = mainCamera,
            Camera2 = still,
            NewGameLevelName = newGameLevel,
        });

        ActivityUi.Child(pauseCanvas, "Dim", new Panel { Anchor = Anchor.Stretch, Color = HudPalette.Dim, Roundness = 0f });
        var card = ActivityUi.Child(pauseCanvas, "Card", new Panel
        {
            Anchor = Anchor.Center, Size = new Vector2(720, 660), Color = HudPalette.Sheet.WithAlpha(0.94f), Roundness = 0.1f,
            Border = HudPalette.Title.WithAlpha(0.85f),
        });
        ActivityUi.Child(card, "Title", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 36), Size = new Vector2(640, 110), Text = "PAUSED", FontSize = 92, Color = HudPalette.Title,
        });
        Button(card, pause, nameof(PauseScript.Continue), "Resume", Anchor.Top, new Vector2(0, 190), new Vector2(540, 120), 52, HudPalette.MenuGo, "play");
        Button(card, pause, nameof(PauseScript.Menu), "Main menu", Anchor.Top, new Vector2(0, 340), new Vector2(540, 110), 46, HudPalette.MenuBlue, "");
        Button(card, pause, nameof(PauseScript.NewGame), "New game", Anchor.Top, new Vector2(0, 480), new Vector2(540, 110), 46, HudPalette.MenuOrange, "");
        ActivityUi.Child(pauseCanvas, "Hint", new TextLabel
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 60), Size = new Vector2(900, 50), Text = "Press [Esc] to resume",
            FontSize = 32, Color = Rgba.White.WithAlpha(0.8f),
        });
        ActivityUi.Child(pauseCanvas, "Version", new TextLabel
        {
            Anchor = Anchor.BottomLeft, Offset = new Vector2(40, 30), Size = new Vector2(600, 40), Text = GameVersion.Title,
            FontSize = 24, Alignment = TextAnchor.MiddleLeft, Color = Rgba.White.WithAlpha(0.6f),
        });
        pauseCanvas.SetActive(false);

        Button(main, pause, nameof(PauseScript.Pause), "", Anchor.TopRight, new Vector2(36, 150), new Vector2(110, 110), 40,
            HudPalette.PauseButton, "pause");
        SavePlacement.Scene(ctx);
        return pause;
    }

    // ---- loading screens ----

    private static void LoadingBackdrop(Scene s, string caption)
    {
        s.Look.Shadows = false;
        var canvas = s.CreateObject("LoadingCanvas");
        canvas.Add(new Canvas());
        ActivityUi.Child(canvas, "Backdrop", new Panel { Anchor = Anchor.Stretch, Color = HudPalette.LoadingSky, Roundness = 0f });
        ActivityUi.Child(canvas, "Sea", new Panel
        {
            Anchor = Anchor.Bottom, Size = new Vector2(1920, 360), Color = HudPalette.LoadingSea, Roundness = 0f,
        });
        ActivityUi.Child(canvas, "Name", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 170), Size = new Vector2(1400, 160), Text = "MIRELO 3", FontSize = 140, Color = HudPalette.Title,
        });
        ActivityUi.Child(canvas, "Caption", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 350), Size = new Vector2(1400, 70), Text = caption, FontSize = 44,
        });
    }

    private static void PassThrough(Scene s, string next, string caption)
    {
        LoadingBackdrop(s, caption);
        s.CreateObject("Loader").Add(new scene2 { levelName = next });
    }

    private static void ButtonScreen(Scene s, LoadingButtonScreen screen, string caption)
    {
        LoadingBackdrop(s, caption);
        screen.skin = new GuiSkin
        {
            Button = new GuiStyle
            {
                Alignment = TextAnchor.MiddleCenter,
                Bold = true,
                Background = HudPalette.MenuOrange,
                HoverBackground = HudPalette.MenuOrangeHover,
                ActiveBackground = HudPalette.MenuOrangePressed,
            },
        };
        s.CreateObject("Screen").Add(screen);
        s.Runtime.Host.CursorVisible = true;
    }

    // ---- finding what the world built ----

    /// <summary>The player object whose collider sets travel triggers off: the "Target" collider if there is one.</summary>
    private static SceneObject? Tuft(WorldContext ctx) =>
        ctx.PlayerTarget?.GetComponent<Collider>() != null ? ctx.PlayerTarget : ctx.Player?.GetComponent<Collider>() != null ? ctx.Player : ctx.PlayerTarget ?? ctx.Player;

    private static SceneObject? CameraObject(SceneObject? rig) =>
        rig?.GetComponentInChildren<Camera>(includeHidden: true)?.SceneObject ?? rig;

    /// <summary>The ship the purchase station shows once built: the station's own <c>trigger</c> field, else an object of that name.</summary>
    private static SceneObject? FindShipTrigger(Scene s)
    {
        foreach (var c in s.Runtime.All<BuildShip>())
        {
            if (c.SceneObject.Scene == s && ((BuildShip)c).trigger is { } t)
            {
                return t;
            }
        }
        return FindAnchor(s, "trigger");
    }

    /// <summary>An object of the scene by name, hidden ones included.</summary>
    private static SceneObject? FindAnchor(Scene s, string name)
    {
        foreach (var r in s.Roots)
        {
            var f = r.Name == name ? r.Transform : r.Transform.FindDeep(name);
            if (f != null)
            {
                return f.SceneObject;
            }
        }
        return null;
    }

    private static void EnsureTriggerVolume(SceneObject o, Vector3 center, Vector3 size)
    {
        var list = new List<Collider>();
        o.GetComponents(list);
        foreach (var c in list)
        {
            if (c.IsTrigger)
            {
                return;
            }
        }
        o.Add(new BoxCollider { IsTrigger = true, Size = size, Center = center });
    }

    /// <summary>The travel volume, local to the ship: over the deck (its top 1.41 m above the keel's origin), inside the rails.</summary>
    public static readonly Vector3 DeckVolumeCenter = new(0f, 2.7f, 0f);

    public static readonly Vector3 DeckVolumeSize = new(3.4f, 2.5f, 12.4f);

    /// <summary>Where the gangway runs, local to the ship: from the hull's side (x 1.8) out across the water to the dock (x 9.4), at z −2.5, clear of the stern cabin.</summary>
    public static readonly Vector3 GangwayAt = new(5.6f, 1.32f, -2.5f);

    private static readonly Vector3 GangwaySize = new(7.6f, 0.22f, 1.6f);

    /// <summary>
    /// A plank walk from the dock's edge to the ship's side, shown and hidden with the ship, at the end away
    /// from the shipyard (so building the ship is not yet boarding it). Rails on both sides and the ship's own
    /// rail across its end are solid and taller than a jump, so nobody walks or jumps off it, nor on aboard:
    /// the boarding prompt along it does that. The deck has its rails too.
    /// </summary>
    private static void Gangway(SceneObject ship)
    {
        var plank = ship.CreateChild("Gangway", GangwayAt);
        plank.Add(new MeshRenderer { Mesh = GangwayMesh.Value, DrawDistance = 160f });
        plank.Add(new BoxCollider { Size = GangwaySize });
        float half = GangwaySize.Z / 2 + 0.05f;
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            // Their dock ends reach past the plank onto the deck, up to the dock rail's gap.
            Guard(plank, side < 0 ? "Gangway rail south" : "Gangway rail north", new Vector3(0.4f, 1.2f, side * half), new Vector3(GangwaySize.X + 0.8f, 2.2f, 0.1f));
        }
        var rails = ship.CreateChild("Ship rails");
        rails.Add(new MeshRenderer { Mesh = ShipRailsMesh.Value, DrawDistance = 200f });
        const float top = 1.41f;
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            Guard(rails, side < 0 ? "Rail port" : "Rail starboard", new Vector3(side * 1.95f, top + 1.1f, 0f), new Vector3(0.15f, 2.2f, 13f));
        }
        Guard(rails, "Rail bow", new Vector3(0f, top + 1.1f, 6.5f), new Vector3(3.9f, 2.2f, 0.15f));
        Guard(rails, "Rail stern", new Vector3(0f, top + 1.1f, -6.5f), new Vector3(3.9f, 2.2f, 0.15f));
        // The deck itself, for anyone the prompt puts aboard, and the hull's side below it, which the gangway meets.
        rails.CreateChild("Deck", new Vector3(0f, 1.35f, 0f)).Add(new BoxCollider { Size = new Vector3(3.8f, 0.12f, 13f) });
        rails.CreateChild("Hull", new Vector3(0f, 0.4f, -1f)).Add(new BoxCollider { Size = new Vector3(4.2f, 1.8f, 11f) });
    }

    /// <summary>
    /// A rail's collider, 2.2 m tall: a jump tops out 1.1 m up and the motor steps onto what is within its step
    /// height of the feet, so a rail only as tall as it looks is climbed from the top of a jump.
    /// </summary>
    private static void Guard(SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var o = parent.CreateChild(name, at);
        o.Layer = Layers.Guards;
        o.Add(new BoxCollider { Size = size });
    }

    private static readonly Lazy<Mesh> GangwayMesh = new(() =>
    {
        var b = new MeshBuilder().AddBox(Vector3.Zero, GangwaySize, Palette.Plank);
        float half = GangwaySize.Z / 2;
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(0f, 0.95f, side * half), new Vector3(GangwaySize.X, 0.08f, 0.08f), Palette.PlankDark);
            b.AddBox(new Vector3(0f, 0.5f, side * half), new Vector3(GangwaySize.X, 0.05f, 0.05f), Palette.PlankDark);
            for (int k = 0; k <= 4; k++)
            {
                b.AddBox(new Vector3(-GangwaySize.X / 2 + 0.15f + k * (GangwaySize.X - 0.3f) / 4, 0.5f, side * half), new Vector3(0.08f, 0.95f, 0.08f), Palette.PlankDark);
            }
        }
        return b.ToMesh("gangway");
    });

    /// <summary>The ship's rail round its deck: a cap rail on posts, closed where the gangway meets the side.</summary>
    private static readonly Lazy<Mesh> ShipRailsMesh = new(() =>
    {
        var b = new MeshBuilder();
        var wood = Palette.PlankDark;
        const float top = 1.41f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 1.95f, top + 0.95f, 0f), new Vector3(0.1f, 0.08f, 13f), wood);
            b.AddBox(new Vector3(side * 1.95f, top + 0.45f, 0f), new Vector3(0.06f, 0.06f, 13f), wood);
            for (int k = 0; k <= 10; k++)
            {
                b.AddBox(new Vector3(side * 1.95f, top + 0.48f, -6.4f + k * 1.28f), new Vector3(0.08f, 0.96f, 0.08f), wood);
            }
        }
        foreach (float end in new[] { -6.5f, 6.5f })
        {
            b.AddBox(new Vector3(0f, top + 0.95f, end), new Vector3(3.9f, 0.08f, 0.1f), wood);
        }
        return b.ToMesh("ship rails");
    });

    // ---- building blocks ----

    private static SceneObject Volume(Scene s, string name, Vector3 at, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { IsTrigger = true, Size = size });
        return o;
    }

    private static SceneObject EnsureCanvas(WorldContext ctx)
    {
        if (ctx.Canvas == null)
        {
            var c = ctx.Scene.CreateObject("Canvas");
            c.Add(new Canvas());
            ctx.Canvas = c;
        }
        return ctx.Canvas;
    }

    /// <summary>A menu button named after its operation, bound to it.</summary>
    private static ScreenButton Button(SceneObject parent, Component target, string op, string text, Anchor anchor, Vector2 offset,
        Vector2 size, int font, Rgba color, string image) =>
        ActivityUi.Button(parent, op + " button", text, anchor, offset, size, font, color, image).Bind(target, op);
}
