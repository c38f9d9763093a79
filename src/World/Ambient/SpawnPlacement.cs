using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Horse;

namespace Mirelo.World;

/// <summary>
/// One-shot spawners: a third horse turns up at the paddock gate when the player first comes near it,
/// and a fruit seller's cart is wheeled into the city's plaza by the fountain. Their templates wait under
/// a hidden holder, so only the copies ever run.
/// </summary>
public static class SpawnPlacement
{
    /// <summary>Inside the paddock, just west of the gate's gap.</summary>
    public static readonly Vector2 GateHorse = new(-1f, -153.2f);

    /// <summary>East of the plaza's fountain, clear of its benches.</summary>
    public static readonly Vector3 PlazaCart = new(862f, CityMeshes.Kerb, 214f);

    public static inter? Island(WorldContext ctx, SceneObject prompts)
    {
        var holder = Holder(ctx.Scene);
        var template = RidingPlacement.Horse(ctx, prompts, "Gate horse", Vector3.Zero, 0f, HorseRig.Black, 7, lowestGround: -0.7f, parent: holder);
        var at = ctx.OnGround(GateHorse.X, GateHorse.Y);
        return Spawner(ctx.Scene, "Gate horse spawner", template.SceneObject, at);
    }

    public static inter City(WorldContext ctx)
    {
        var holder = Holder(ctx.Scene);
        var cart = WorldKit.Prop(ctx.Scene, "Fruit cart", Cart(), Vector3.Zero, parent: holder);
        cart.Add(new BoxCollider { Size = new Vector3(1.7f, 1.2f, 2.6f), Center = new Vector3(0f, 0.6f, 0f) });
        return Spawner(ctx.Scene, "Fruit cart spawner", cart, PlazaCart);
    }

    private static SceneObject Holder(Scene s)
    {
        var holder = s.CreateObject("Spawn templates");
        holder.SetActive(false);
        return holder;
    }

    private static inter Spawner(Scene s, string name, SceneObject template, Vector3 at)
    {
        var point = s.CreateObject(name + " point");
        point.Transform.Position = at;
        return s.CreateObject(name).Add(new inter { myRoot = template, qd = point, aa = true });
    }

    /// <summary>A two-wheeled handcart heaped with fruit crates, under a striped awning; shafts towards +z.</summary>
    public static Mesh Cart()
    {
        var wood = Palette.PlankDark;
        var b = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.75f, 0f), new Vector3(1.5f, 0.12f, 2.2f), wood)
            .AddBox(new Vector3(-0.72f, 0.95f, 0f), new Vector3(0.06f, 0.3f, 2.2f), wood)
            .AddBox(new Vector3(0.72f, 0.95f, 0f), new Vector3(0.06f, 0.3f, 2.2f), wood)
            .AddBox(new Vector3(0f, 0.95f, -1.07f), new Vector3(1.5f, 0.3f, 0.06f), wood);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * 0.55f, 0.72f, 1.6f), new Vector3(0.07f, 0.07f, 1.2f), wood);
            b.AddMesh(MeshBuilder.Cylinder(0.45f, 0.1f, Rgba.Hex(0x4A3322), 12), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * 0.85f, 0.45f, -0.1f));
            b.AddBox(new Vector3(side * 0.7f, 1.75f, -0.9f), new Vector3(0.05f, 1.9f, 0.05f), wood);
            b.AddBox(new Vector3(side * 0.7f, 1.75f, 0.9f), new Vector3(0.05f, 1.9f, 0.05f), wood);
        }
        var fruit = new[] { Rgba.Hex(0xE0452B), Rgba.Hex(0xF2A33A), Rgba.Hex(0x8BC34A), Rgba.Hex(0xF4D03F) };
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.35f : 0.35f), z = (i < 2 ? -0.5f : 0.5f);
            b.AddBox(new Vector3(x, 0.98f, z), new Vector3(0.62f, 0.35f, 0.9f), Palette.Plank);
            b.AddBox(new Vector3(x, 1.18f, z), new Vector3(0.54f, 0.08f, 0.82f), fruit[i]);
        }
        for (int k = 0; k < 6; k++)
        {
            var stripe = k % 2 == 0 ? Rgba.Hex(0xF4F1E8) : Rgba.Hex(0xC0392B);
            b.AddBox(new Vector3(-0.675f + k * 0.27f, 2.72f, 0f), new Vector3(0.27f, 0.05f, 2.1f), stripe);
        }
        return b.ToMesh("fruit cart");
    }
}
