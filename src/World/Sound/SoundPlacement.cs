using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.World.Sound;

namespace Mirelo.World;

/// <summary>
/// Each scene's soundscape, the player's footsteps and the interface's cues. Beds of sound (wind, city
/// hum, room tone, music) are heard alike everywhere; what comes from a place (the surf from the shore,
/// birds in the woods, gulls at the harbour, the fountain in the square) is placed there, with a range.
/// Every source fades in as its scene starts and out as the scene goes.
/// </summary>
public static class SoundPlacement
{
    public static void Island(WorldContext ctx)
    {
        Common(ctx);
        var coast = new Vector2[96];
        for (int i = 0; i < coast.Length; i++)
        {
            float a = MathF.Tau * i / coast.Length;
            // A few metres out, where the waves break on the beach.
            float r = IslandTerrain.CoastRadius(a) + 6f;
            coast[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var surf = Bed(ctx, "Surf", () => SoundBank.Surf, 0.8f, spatial: true, near: 14f, far: 130f, falloff: 1.7f);
        surf.SceneObject.Add(new LineSound { points = coast, height = 0.5f });
        // The wind is the scene's own sound object, the one the hunt hides when the player dies; it played
        // a wind of its own on awake, which would double this one.
        var scene = ctx.Scene.FindRoot("Audio");
        scene?.GetComponent<AudioSource>()?.Stop();
        Bed(ctx, "Wind", () => SoundBank.Wind, 0.22f, on: scene);
        // Songbirds where the trees are thick: around the village, the lookout, and the woods between.
        Birds(ctx, "Birds (village)", IslandLayout.Village + new Vector3(-30f, 8f, 25f), 0.45f, 70f);
        Birds(ctx, "Birds (lookout)", IslandLayout.Lookout + new Vector3(15f, 8f, -10f), 0.45f, 70f);
        Birds(ctx, "Birds (woods)", ctx.OnGround(40f, -40f, 8f), 0.4f, 75f);
        Birds(ctx, "Birds (east woods)", ctx.OnGround(110f, 40f, 8f), 0.4f, 75f);
        var dock = ctx.Scene.FindRoot("Dock");
        dock?.Add(new SurfaceMark { surface = FootSurface.Wood });
        Feet(ctx, FootSurface.Grass, sandBelow: 3.2f);
    }

    public static void City(WorldContext ctx)
    {
        Common(ctx);
        Bed(ctx, "Traffic", () => SoundBank.CityHum, 0.38f);
        var harbour = new Vector3(CityLayout.QuayX + 10f, 6f, CityLayout.Pier.Center.Y);
        Spot(ctx, "Gulls", () => SoundBank.Gulls, harbour, 0.6f, 140f, near: 15f);
        Spot(ctx, "Gulls (south quay)", () => SoundBank.Gulls, harbour + new Vector3(0f, 4f, -180f), 0.5f, 120f, near: 15f, pitch: 1.1f);
        Spot(ctx, "Surf (quay)", () => SoundBank.Surf, new Vector3(CityLayout.QuayX + 6f, 0f, CityLayout.Pier.Center.Y), 0.35f, 90f, near: 20f);
        Spot(ctx, "Fountain", () => SoundBank.Fountain, new Vector3(850f, CityMeshes.Kerb + 1.5f, 212f), 0.6f, 45f, near: 4f);
        ctx.Scene.FindRoot("Harbour")?.Transform.FindDeep("Pier deck")?.SceneObject.Add(new SurfaceMark { surface = FootSurface.Wood });
        Feet(ctx, FootSurface.Pavement);
    }

    public static void Home(WorldContext ctx)
    {
        Common(ctx);
        Bed(ctx, "Room tone", () => SoundBank.RoomTone, 0.3f);
        var a = HomeLayout.Inside;
        Feet(ctx, FootSurface.Grass, indoors: new Rect(a.X0, a.Z0, a.X1 - a.X0, a.Z1 - a.Z0));
    }

    /// <summary>The menu's tune, over a distant sea.</summary>
    public static void Menu(WorldContext ctx)
    {
        Common(ctx);
        var music = Bed(ctx, "Music", () => SoundBank.MenuMusic, 0.8f);
        music.Category = AudioCategory.Music;
        music.FadeIn = 2.5f;
        music.FadeOut = 1.5f;
        Bed(ctx, "Distant surf", () => SoundBank.Surf, 0.12f);
    }

    /// <summary>The interface's clips, and the refusal tone on every station's not-enough panel.</summary>
    private static void Common(WorldContext ctx)
    {
        ctx.Scene.Runtime.Audio.Interface = SoundBank.Interface;
        foreach (var c in ctx.Scene.Runtime.All<VehicleStation>())
        {
            Refuses(((VehicleStation)c).panel);
        }
        foreach (var c in ctx.Scene.Runtime.All<BuildShip>())
        {
            Refuses(((BuildShip)c).panel);
        }
    }

    private static void Refuses(SceneObject? panel)
    {
        if (panel != null && panel.GetComponent<Panel>() != null && panel.GetComponent<PanelSound>() == null)
        {
            panel.Add(new PanelSound { Open = InterfaceCue.Refusal, Close = null });
        }
    }

    private static AudioSource Bed(WorldContext ctx, string name, Func<AudioClip> clip, float volume, bool spatial = false,
        float near = 1f, float far = 50f, float falloff = 2f, SceneObject? on = null)
    {
        var o = on ?? ctx.Scene.CreateObject("Sound: " + name);
        var s = o.GetComponent<AudioSource>() ?? o.Add(new AudioSource());
        s.Clip = null;
        s.PlayOnAwake = false;
        s.Volume = volume;
        s.Loop = true;
        s.Category = AudioCategory.Ambience;
        s.SpatialBlend = spatial ? 1f : 0f;
        s.MinDistance = near;
        s.MaxDistance = far;
        s.Falloff = falloff;
        s.FadeIn = 2f;
        s.FadeOut = 1f;
        o.Add(new AmbientSound { clip = clip });
        return s;
    }

    private static void Spot(WorldContext ctx, string name, Func<AudioClip> clip, Vector3 at, float volume, float range,
        float near = 8f, float pitch = 1f)
    {
        var s = Bed(ctx, name, clip, volume, spatial: true, near: near, far: range, falloff: 1.6f);
        s.Pitch = pitch;
        s.Transform.Position = at;
    }

    /// <summary>Songbirds calling from a place, phrase by phrase.</summary>
    private static void Birds(WorldContext ctx, string name, Vector3 at, float volume, float range)
    {
        var o = ctx.Scene.CreateObject("Sound: " + name);
        o.Transform.Position = at;
        o.Add(new AudioSource
        {
            Volume = volume, Category = AudioCategory.Ambience, SpatialBlend = 1f, MinDistance = 8f, MaxDistance = range, Falloff = 1.6f,
        });
        o.AddComponent<BirdCalls>();
    }

    private static void Feet(WorldContext ctx, FootSurface terrain, float sandBelow = float.NegativeInfinity, Rect indoors = default)
    {
        var player = ctx.Player;
        if (player == null)
        {
            return;
        }
        player.Add(new Footsteps
        {
            terrain = terrain,
            sandBelow = sandBelow,
            indoors = indoors,
            groundHeight = ctx.GroundHeight,
        });
    }
}
