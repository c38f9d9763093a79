using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// What helps the player find their way and set the game up: the settings screen from the menus, keyboard
/// and gamepad reach for the menu buttons, the controls card, the frame-rate label, the full-screen and
/// screenshot keys, and the player's preferences applied to the scene.
/// </summary>
public static class GuidancePlacement
{
    private static AudioClip? tick;

    /// <summary>A play scene's share: call after the player, the interface and the pause menu are placed.</summary>
    public static void Scene(WorldContext ctx)
    {
        var s = ctx.Scene;
        var pause = s.FindRoot("PauseMenu")?.GetComponent<PauseScript>();
        var o = Diagnostics(s);
        var prefs = o.Add(new PlayerPreferences { cam = ctx.Camera?.GetComponentInChildren<Camera>(includeHidden: true), pause = pause });
        var controls = o.Add(new ControlsOverlay());
        var pauseCanvas = pause?.PauseCanvas;
        var settings = Settings(o, pauseCanvas, pause, prefs, controls);

        var tracker = o.Add(new ObjectiveTracker { obj = ctx.Ledger, pastIsland = s.Name == CityScene.Name || s.Name == HomeScene.Name });
        var map = o.Add(new Minimap
        {
            player = ctx.Player?.Transform,
            cam = ctx.Camera?.GetComponentInChildren<Camera>(includeHidden: true)?.Transform,
            tracker = tracker,
            controls = controls,
            obj = ctx.Ledger,
            screenMarkers = o.Add(new ScreenMarkers { player = ctx.Player?.Transform }),
        });
        var goal = o.Add(new GoalMarker { map = map });
        if (s.Name == IslandScene.Name)
        {
            DockRamp(s, goal);
        }
        o.Add(new ChaseMarkers());
        // The city streams its districts in: its map covers the whole grid from the start.
        if (s.Name == CityScene.Name)
        {
            map.bounds = new Vector4(-40f, -40f, CityLayout.WorldSize + 80f, CityLayout.WorldSize + 40f);
        }
        else if (s.Name == HomeScene.Name)
        {
            map.viewRadius = 30f;
        }

        // The pause card grows by a row for the settings button, and its buttons answer the keyboard and pad.
        var card = pauseCanvas?.Transform.Find("Card")?.SceneObject;
        if (card?.GetComponent<Panel>() is { } panel)
        {
            panel.Size = new Vector2(panel.Size.X, panel.Size.Y + 140f);
            Button(card, settings, "Settings", Anchor.Top, new Vector2(0, 620), new Vector2(540, 110), 46);
            StatisticsPanel.Pause(pause, card);
            Focus(o, card);
        }
    }

    /// <summary>The main menu's share: a settings button beside Exit, and the menu reachable without a mouse.</summary>
    public static void Menu(WorldContext ctx)
    {
        var o = Diagnostics(ctx.Scene);
        var prefs = o.Add(new PlayerPreferences());
        var controls = o.Add(new ControlsOverlay { showOnFirstStart = false });
        var canvas = ctx.Canvas;
        var settings = Settings(o, canvas, null, prefs, controls);
        if (canvas == null)
        {
            return;
        }
        Button(canvas, settings, "Settings", Anchor.BottomRight, new Vector2(60, 176), new Vector2(260, 96), 38);
        var focus = Focus(o, canvas);
        // Enter now presses whichever button has the highlight, which starts on Play.
        foreach (var b in focus.buttons)
        {
            if (b.Operation == nameof(MenuScript.Play))
            {
                b.Key = Key.None;
            }
        }
        // Play first, Settings next, then the rest as they stand.
        var order = new List<ScreenButton>(focus.buttons);
        var first = order.Find(b => b.Operation == nameof(MenuScript.Play));
        var second = order.Find(b => b.Operation == nameof(SettingsScreen.Open));
        order.RemoveAll(b => b == first || b == second);
        if (second != null)
        {
            order.Insert(0, second);
        }
        if (first != null)
        {
            order.Insert(0, first);
        }
        focus.buttons = order.ToArray();
    }

    /// <summary>
    /// The way onto the dock from the sand, marked where it is easy to miss: two lantern posts at the foot
    /// of the deck and glowing chevrons on its first planks pointing out to sea; and while a goal lies on the
    /// dock or by it and the hero is still on the beach, the goal's marker leads to this foot first.
    /// </summary>
    private static void DockRamp(Scene s, GoalMarker goal)
    {
        var start = IslandLayout.DockStart;
        var o = s.CreateObject("Dock ramp marks");
        o.Transform.Position = start;
        var lamp = Rgba.Hex(0xFFD9A0);
        var b = new MeshBuilder();
        float side = IslandLayout.DockWidth / 2f + 0.35f;
        foreach (float x in (ReadOnlySpan<float>)[-side, side])
        {
            // Three-sided and open at the ends: the island's view by the dock is near its triangle budget.
            b.AddCylinder(new Vector3(x, 0f, 0.6f), 0.1f, 0.08f, 1.6f, Palette.PlankDark, 3, caps: false);
        }
        var posts = o.CreateChild("posts");
        posts.Add(new MeshRenderer { Mesh = b.ToMesh("dock ramp posts"), DrawDistance = 140f, CastShadows = false });
        var g = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-side, side])
        {
            g.AddSphere(new Vector3(x, 1.8f, 0.6f), 0.26f, lamp, 4, 2);
        }
        // Chevrons flat on the deck, their points toward the sea (-z): two strips each, a quad apiece.
        for (int i = 0; i < 2; i++)
        {
            float z = -1.2f - i * 1.9f;
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // From the point on the middle line back and out to the side.
                var tip = new Vector3(0f, 0.05f, z);
                var tail = new Vector3(sign * 0.95f, 0.05f, z + 0.95f);
                var across = new Vector3(0.16f, 0f, -0.16f * sign) * 1.4f;
                var a = tip - across;
                var c = tail + across;
                if (sign > 0f)
                {
                    g.AddQuad(tip + across, tail + across, tail - across, a, lamp);
                }
                else
                {
                    g.AddQuad(a, tail - across, c, tip + across, lamp);
                }
            }
        }
        var glow = o.CreateChild("glow");
        glow.Add(new MeshRenderer
        {
            Mesh = g.ToMesh("dock ramp glow"), Material = new Material { Unlit = true, Color = Rgba.White }, CastShadows = false, DrawDistance = 160f,
        });
        // The dock, its end and the ship's berth beside it.
        goal.viaArea = new Vector4(IslandLayout.DockX - 6f, IslandLayout.DockEnd.Z - 14f, IslandLayout.ShipBuildSpot.X + 10f, start.Z - 0.5f);
        goal.via = start + new Vector3(0f, 0f, 1f);
    }

    private static SettingsScreen Settings(SceneObject o, SceneObject? behind, PauseScript? pause, PlayerPreferences prefs, ControlsOverlay controls)
    {
        var source = o.Add(new AudioSource { Clip = tick ??= Tick() });
        return o.Add(new SettingsScreen { behind = behind, pause = pause, applied = prefs, tick = source, controls = controls });
    }

    private static ButtonFocus Focus(SceneObject o, SceneObject root)
    {
        var list = new List<ScreenButton>();
        root.GetComponentsInChildren(list, includeHidden: true);
        return o.Add(new ButtonFocus { buttons = list.ToArray() });
    }

    private static SceneObject Diagnostics(Scene s)
    {
        var o = s.CreateObject("Diagnostics");
        o.AddComponent<FPSdisplay>();
        o.AddComponent<FullScreenOption>();
        o.AddComponent<TakeScreenshot>();
        return o;
    }

    private static void Button(SceneObject parent, SettingsScreen target, string text, Anchor anchor, Vector2 offset, Vector2 size, int font) =>
        ActivityUi.Button(parent, "Settings button", text, anchor, offset, size, font, HudPalette.MenuViolet).Bind(target, nameof(SettingsScreen.Open));

    /// <summary>A soft wooden tick, played as a volume changes.</summary>
    private static AudioClip Tick()
    {
        const int rate = 44100;
        var samples = new float[rate / 16];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 70f);
            samples[i] = 0.45f * env * (MathF.Sin(2f * MathF.PI * 1320f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 2640f * t));
        }
        return new AudioClip("tick", samples, rate);
    }
}
