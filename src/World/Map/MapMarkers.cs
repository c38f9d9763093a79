using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Horse;

namespace Mirelo.World;

/// <summary>Finds the things of one kind in the loaded scenes, appending them to into.</summary>
public delegate void MarkerFinder(Runtime runtime, int kind, List<MapMarker> into);

/// <summary>
/// One kind of thing the map marks: how it is named in the legend and drawn, how it is found in a scene,
/// and when a found thing shows.
/// </summary>
public sealed class MarkerKind(string legend, Rgba color, float size, float range, MarkerFinder find, Func<MapMarker, MoneySave?, bool>? shown = null,
    GuiShape shape = GuiShape.Disc)
{
    /// <summary>Each kind has a shape of its own as well as a colour, so no one needs to tell them by colour alone.</summary>
    public GuiShape Shape { get; } = shape;

    public string Legend { get; } = legend;

    public Rgba Color { get; } = color;

    /// <summary>Side of the marker in reference pixels.</summary>
    public float Size { get; } = size;

    /// <summary>Shown only this near the player, in metres; 0 is everywhere.</summary>
    public float Range { get; } = range;

    public MarkerFinder Find { get; } = find;

    /// <summary>Whether a found thing is marked right now (the ledger given if the scene has one); null: while its object shows.</summary>
    public Func<MapMarker, MoneySave?, bool>? Shown { get; } = shown;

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
/// What the map marks, a row per kind: how the row's things are found (a component type, a tag) and when
/// they show. A new kind of thing is a new row.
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
    public const int Horse = 9;
    public const int Chasing = 10;
    public const int NewVehicle = 11;
    public const int TimeTrial = 12;

    public static readonly MarkerKind[] Kinds =
    [
        new("Wood and Stone", Rgba.Hex(0xC8873A), 12f, 160f, Of<TouchPickup>, shape: GuiShape.Disc),
        new("Money and Gold", Rgba.Hex(0xF4D03F), 10f, 160f, Of<RisingPickup>, shape: GuiShape.Ring),
        new("Dock and ship", Rgba.Hex(0x3498DB), 18f, 0f, All(Of<BuildShip>, Of<IslandorCity>, Doors(home: false)), shape: GuiShape.Square),
        new("Vehicle for sale", Rgba.Hex(0xE67E22), 16f, 0f, Of<VehicleStation>, shape: GuiShape.Vehicle),
        new("Home", Rgba.Hex(0x9B59B6), 18f, 0f, Doors(home: true), shape: GuiShape.House),
        new("Mission", Rgba.Hex(0x2ECC71), 16f, 0f, MissionSigns, shape: GuiShape.Flag),
        // A course's reward volume shows once its last gate is passed: it leads the player back to the pay-out.
        new("Checkpoint", Rgba.Hex(0xFF4D4D), 18f, 0f, All(Of<Mirelo.Game.Checkpoint>, Of<GetReward>), shape: GuiShape.Gate),
        new("Your vehicle", Rgba.Hex(0x1ABC9C), 16f, 0f, Tagged(static tag => StationCatalogue.Unlocking(tag) != null),
            static (mk, m) => Shows(mk) && m != null && StationCatalogue.Unlocked(mk.Object.Tag, m), shape: GuiShape.Vehicle),
        // The lot stays marked after the station has gone with the sale.
        new("Vehicle bought", Rgba.Hex(0x7F8C8D), 14f, 0f, Of<VehicleStation>,
            static (mk, m) => m != null && mk.Source is VehicleStation v && v.Row.Bought(m), shape: GuiShape.Vehicle),
        new("Horse", Rgba.Hex(0xFF8AD8), 14f, 0f, Of<HorseController>,
            static (mk, _) => Shows(mk) && !((HorseController)mk.Source!).IsRidden, shape: GuiShape.Horseshoe),
        new("Animal chasing you", Rgba.Hex(0xE0115F), 16f, 0f, ChaseAnimals,
            static (mk, _) => Shows(mk) && ((NavMeshTrig)mk.Source!).ind == 1, shape: GuiShape.Danger),
        new("New vehicle", NewVehicleMarker.Color, 22f, 0f, Of<NewVehicleMarker>, static (mk, _) => Shows(mk) && ((NewVehicleMarker)mk.Source!).IsNew, shape: GuiShape.Vehicle),
        // A done mission's board, offering its course again against the clock; it shows while no course runs.
        new("Time trial", Rgba.Hex(0x36E2FF), 16f, 0f, Of<TrialBoard>, shape: GuiShape.Stopwatch),
    ];

    /// <summary>Finds every marked thing in the loaded scenes, appending to into.</summary>
    public static void Collect(Runtime runtime, List<MapMarker> into)
    {
        for (int k = 0; k < Kinds.Length; k++)
        {
            Kinds[k].Find(runtime, k, into);
        }
    }

    /// <summary>Whether the marker is on the map now, by its kind's rule.</summary>
    public static bool IsShown(in MapMarker m, MoneySave? ledger)
    {
        var rule = Kinds[m.Kind].Shown;
        return rule == null ? Shows(m) : rule(m, ledger);
    }

    /// <summary>The thing still stands and shows, and so does what marks it.</summary>
    public static bool Shows(in MapMarker m) =>
        !m.Object.IsDestroyed && m.Object.ActiveInHierarchy && (m.Source == null || (!m.Source.IsDestroyed && m.Source.Enabled));

    private static void Of<T>(Runtime runtime, int kind, List<MapMarker> into)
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

    private static MarkerFinder All(params MarkerFinder[] finders) => (runtime, kind, into) =>
    {
        foreach (var f in finders)
        {
            f(runtime, kind, into);
        }
    };

    /// <summary>Scene doors: the one into the home, or the others (the ship's way between island and city).</summary>
    private static MarkerFinder Doors(bool home) => (runtime, kind, into) =>
    {
        foreach (var c in runtime.All<LoadScene>())
        {
            var l = (LoadScene)c;
            if (!l.IsDestroyed && (l.level == "ToHome1") == home)
            {
                into.Add(new MapMarker(kind, l.SceneObject, l));
            }
        }
    };

    // Each mission's sign stands while the mission is open.
    private static void MissionSigns(Runtime runtime, int kind, List<MapMarker> into)
    {
        foreach (var c in runtime.All<Missions>())
        {
            var board = (Missions)c;
            foreach (var sign in (ReadOnlySpan<SceneObject?>)[board.Sign1, board.Sign2, board.Sign3])
            {
                if (sign != null)
                {
                    into.Add(new MapMarker(kind, sign, null));
                }
            }
        }
    }

    /// <summary>Each predator zone's animal, marked by its zone (which knows when it chases).</summary>
    private static void ChaseAnimals(Runtime runtime, int kind, List<MapMarker> into)
    {
        foreach (var c in runtime.All<NavMeshTrig>())
        {
            var zone = (NavMeshTrig)c;
            if (!zone.IsDestroyed && SceneObject.Alive(zone.kendani))
            {
                into.Add(new MapMarker(kind, zone.kendani!, zone));
            }
        }
    }

    private static MarkerFinder Tagged(Func<string, bool> tagged)
    {
        // A built scene's tags are set: each scene is walked once, the first time the map looks, not again at
        // every district that lands after it (the city's walk cost such a frame about 5 ms).
        var found = new System.Runtime.CompilerServices.ConditionalWeakTable<Scene, List<SceneObject>>();
        return (runtime, kind, into) =>
        {
            foreach (var s in runtime.Scenes.Loaded)
            {
                if (!found.TryGetValue(s, out var list))
                {
                    list = new List<SceneObject>();
                    foreach (var r in s.Roots)
                    {
                        // A scene's list also holds objects made there and parented since: walk from the top ones only.
                        if (r.Transform.Parent == null)
                        {
                            Tagged(r.Transform, tagged, list);
                        }
                    }
                    found.AddOrUpdate(s, list);
                }
                foreach (var o in list)
                {
                    if (!o.IsDestroyed)
                    {
                        into.Add(new MapMarker(kind, o, null));
                    }
                }
            }
        };
    }

    private static void Tagged(Transform t, Func<string, bool> tagged, List<SceneObject> into)
    {
        if (!t.SceneObject.IsDestroyed && tagged(t.SceneObject.Tag))
        {
            into.Add(t.SceneObject);
        }
        // By index: an enumerator through the interface would be made for every object of the scene.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Tagged(children[i], tagged, into);
        }
    }
}
