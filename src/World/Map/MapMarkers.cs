using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>One kind of thing the map marks: how it is named in the legend, drawn, and found in a scene.</summary>
public sealed class MarkerKind(string legend, Rgba color, float size, float range, Func<SceneObject, MoneySave?, bool>? shown = null)
{
    public string Legend { get; } = legend;

    public Rgba Color { get; } = color;

    /// <summary>Side of the marker in reference pixels.</summary>
    public float Size { get; } = size;

    /// <summary>Shown only this near the player, in metres; 0 is everywhere.</summary>
    public float Range { get; } = range;

    /// <summary>Whether a found thing is marked right now (the ledger given if the scene has one); null: while its object shows.</summary>
    public Func<SceneObject, MoneySave?, bool>? Shown { get; } = shown;

    /// <summary>Made once, so drawing a marker makes no garbage.</summary>
    public GuiStyle Style { get; } = new() { Background = color };
}

/// <summary>A thing found for the map: its kind, its object, and the component that marks it (if any).</summary>
public readonly record struct MapMarker(int Kind, SceneObject Object, Component? Source)
{
    /// <summary>Where the thing stood when found: a bought station is gone but its lot stays on the map.</summary>
    public System.Numerics.Vector3 At { get; init; } = Object.Transform.Position;

    public System.Numerics.Vector3 Position => Object.IsDestroyed ? At : Object.Transform.Position;
}

/// <summary>
/// What the map marks, a row per kind: each row names the component type (or tag) that marks a thing and
/// when it shows. A new kind of thing is a new row.
/// </summary>
public static class MapMarkers
{
    public const int Pickup = 0;
    public const int Money = 1;
    public const int Ship = 2;
    public const int StationForSale = 3;
    public const int Home = 4;
    public const int Mission = 5;
    public const int Checkpoint = 6;
    public const int OwnVehicle = 7;
    public const int StationBought = 8;

    public static readonly MarkerKind[] Kinds =
    [
        new("Wood and Stone", Rgba.Hex(0xC8873A), 12f, 160f),
        new("Money and Gold", Rgba.Hex(0xF4D03F), 10f, 160f),
        new("Dock and ship", Rgba.Hex(0x3498DB), 18f, 0f),
        new("Vehicle for sale", Rgba.Hex(0xE67E22), 16f, 0f),
        new("Home", Rgba.Hex(0x9B59B6), 18f, 0f),
        new("Mission", Rgba.Hex(0x2ECC71), 16f, 0f),
        new("Checkpoint", Rgba.Hex(0xFF4D4D), 18f, 0f),
        new("Your vehicle", Rgba.Hex(0x1ABC9C), 16f, 0f, static (o, m) => m != null && OwnsVehicleAt(o.Tag, m)),
        new("Vehicle bought", Rgba.Hex(0x7F8C8D), 14f, 0f),
    ];

    /// <summary>Finds every marked thing in the loaded scenes, appending to into.</summary>
    public static void Collect(Runtime runtime, List<MapMarker> into)
    {
        Add<TouchPickup>(runtime, Pickup, into);
        Add<RisingPickup>(runtime, Money, into);
        Add<BuildShip>(runtime, Ship, into);
        Add<IslandorCity>(runtime, Ship, into);
        Add<VehicleStation>(runtime, StationForSale, into);
        foreach (var c in runtime.All<VehicleStation>())
        {
            if (!c.IsDestroyed)
            {
                into.Add(new MapMarker(StationBought, c.SceneObject, c));
            }
        }
        foreach (var c in runtime.All<LoadScene>())
        {
            var l = (LoadScene)c;
            into.Add(new MapMarker(l.level == "ToHome1" ? Home : Ship, l.SceneObject, l));
        }
        // Each mission's sign stands while the mission is open.
        foreach (var c in runtime.All<Missions>())
        {
            var board = (Missions)c;
            foreach (var sign in (ReadOnlySpan<SceneObject?>)[board.Sign1, board.Sign2, board.Sign3])
            {
                if (sign != null)
                {
                    into.Add(new MapMarker(Mission, sign, null));
                }
            }
        }
        Add<Mirelo.Game.Checkpoint>(runtime, Checkpoint, into);
        for (int i = 1; i <= 4; i++)
        {
            Tagged(runtime, "BuyTrigger" + i, OwnVehicle, into);
        }
    }

    /// <summary>Whether the marker is on the map now: its object shows and its kind's rule says so.</summary>
    public static bool IsShown(in MapMarker m, MoneySave? ledger)
    {
        var o = m.Object;
        if (m.Kind == StationBought)
        {
            return ledger != null && m.Source != null && StationFlag(m.Source, ledger) == 1;
        }
        if (o.IsDestroyed || !o.ActiveInHierarchy || (m.Source != null && (m.Source.IsDestroyed || !m.Source.Enabled)))
        {
            return false;
        }
        var rule = Kinds[m.Kind].Shown;
        return rule == null || rule(o, ledger);
    }

    private static int StationFlag(Component station, MoneySave m) => station switch
    {
        buyTruck => m.ind1,
        buyMonster => m.ind2,
        buyQuadrobike => m.ind3,
        buyMoto => m.ind4,
        _ => 0,
    };

    private static bool OwnsVehicleAt(string tag, MoneySave m) => tag switch
    {
        "BuyTrigger1" => m.ind1 == 1,
        "BuyTrigger2" => m.ind2 == 1,
        "BuyTrigger3" => m.ind3 == 1,
        "BuyTrigger4" => m.ind4 == 1,
        _ => false,
    };

    private static void Add<T>(Runtime runtime, int kind, List<MapMarker> into)
        where T : Component
    {
        var all = runtime.All<T>();
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].IsDestroyed)
            {
                into.Add(new MapMarker(kind, all[i].SceneObject, all[i]));
            }
        }
    }

    private static void Tagged(Runtime runtime, string tag, int kind, List<MapMarker> into)
    {
        foreach (var s in runtime.Scenes.Loaded)
        {
            foreach (var r in s.Roots)
            {
                Tagged(r.Transform, tag, kind, into);
            }
        }
    }

    private static void Tagged(Transform t, string tag, int kind, List<MapMarker> into)
    {
        if (!t.SceneObject.IsDestroyed && t.SceneObject.Tag == tag)
        {
            into.Add(new MapMarker(kind, t.SceneObject, null));
        }
        foreach (var c in t.Children)
        {
            Tagged(c, tag, kind, into);
        }
    }
}
