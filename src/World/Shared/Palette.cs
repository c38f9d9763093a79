/*
 * Holds the shared colour constants as static fields, set once when the type initialises, plus one
 * blending function. The prop builders read these fields while making a mesh and cache most of the
 * results, so a colour is baked in at the first build. The arrays are read-only as references
 * only: writing to an element would change it for every later reader. Mix derives in-between tints
 * from the named colours, so fewer constants are needed.
 */
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The world's colours, kept in one place so the island, city and home read as one game.</summary>
public static class Palette
{
    // Ground
    public static readonly Rgba Grass = Rgba.Hex(0x6FA64A);
    public static readonly Rgba GrassDark = Rgba.Hex(0x4E8B39);
    public static readonly Rgba GrassDry = Rgba.Hex(0xA6B45C);
    public static readonly Rgba Meadow = Rgba.Hex(0x86B852);
    public static readonly Rgba Sand = Rgba.Hex(0xE8D6A2);
    public static readonly Rgba SandWet = Rgba.Hex(0xCDB47F);
    public static readonly Rgba SeaBed = Rgba.Hex(0x9E9A72);
    public static readonly Rgba SeaBedDeep = Rgba.Hex(0x5F7A70);
    public static readonly Rgba Rock = Rgba.Hex(0x8C8780);
    public static readonly Rgba RockDark = Rgba.Hex(0x6A655F);
    /// <summary>
    /// Boulders take variant % 3: 0 gives Rock, 1 gives RockDark and 2 gives this one.
    /// </summary>
    public static readonly Rgba RockLight = Rgba.Hex(0xA8A39A);
    public static readonly Rgba Dirt = Rgba.Hex(0xA27B52);
    public static readonly Rgba DirtDark = Rgba.Hex(0x85613F);

    // Plants
    public static readonly Rgba Trunk = Rgba.Hex(0x6B4A2F);
    public static readonly Rgba TrunkLight = Rgba.Hex(0x8A6A48);
    public static readonly Rgba Pine = Rgba.Hex(0x2F6B3C);
    /// <summary>
    /// Odd fir variants use this and even ones Pine, in both the near and far meshes, so a tree
    /// keeps its hue when the detail level changes.
    /// </summary>
    public static readonly Rgba PineLight = Rgba.Hex(0x3F8046);
    public static readonly Rgba Leaf = Rgba.Hex(0x5C9B3B);
    public static readonly Rgba LeafLight = Rgba.Hex(0x78B347);
    /// <summary>
    /// Leaf trees don't use this pure: variants other than 0 and 1 blend it 55% into Leaf.
    /// </summary>
    public static readonly Rgba LeafAutumn = Rgba.Hex(0xB7A23E);
    public static readonly Rgba Palm = Rgba.Hex(0x4F9A3E);
    public static readonly Rgba Bush = Rgba.Hex(0x4A8A36);

    // Wood and building stuff
    public static readonly Rgba Plank = Rgba.Hex(0x9A7048);
    public static readonly Rgba PlankDark = Rgba.Hex(0x7A5535);
    public static readonly Rgba Thatch = Rgba.Hex(0xC9A45C);
    public static readonly Rgba RoofRed = Rgba.Hex(0xA84A38);
    public static readonly Rgba RoofGrey = Rgba.Hex(0x5E6268);
    public static readonly Rgba RoofDark = Rgba.Hex(0x3E4248);
    public static readonly Rgba Concrete = Rgba.Hex(0xB5B1A8);
    public static readonly Rgba ConcreteDark = Rgba.Hex(0x8E8A82);
    public static readonly Rgba Metal = Rgba.Hex(0x6E757C);
    public static readonly Rgba MetalDark = Rgba.Hex(0x3F444A);
    public static readonly Rgba Rope = Rgba.Hex(0xC8B58A);
    public static readonly Rgba DoorWood = Rgba.Hex(0x5A3A22);

    // City
    public static readonly Rgba Asphalt = Rgba.Hex(0x45484D);
    public static readonly Rgba AsphaltLight = Rgba.Hex(0x52565B);
    public static readonly Rgba LaneWhite = Rgba.Hex(0xE9E9E4);
    public static readonly Rgba LaneYellow = Rgba.Hex(0xE2BE45);
    public static readonly Rgba Pavement = Rgba.Hex(0xA8A398);
    public static readonly Rgba Kerb = Rgba.Hex(0x9C978D);
    public static readonly Rgba Plaza = Rgba.Hex(0xB8AA8E);
    public static readonly Rgba Lot = Rgba.Hex(0x8F8D86);
    public static readonly Rgba Window = Rgba.Hex(0x3B5670);
    public static readonly Rgba WindowLight = Rgba.Hex(0x6F93B0);
    /// <summary>
    /// Car cabins scale this by 0.7, so a change here shifts their windows too.
    /// </summary>
    public static readonly Rgba Glass = Rgba.Hex(0x5E83A0);
    public static readonly Rgba Awning = Rgba.Hex(0xC4483E);

    /// <summary>Facade colours the city picks from.</summary>
    public static readonly Rgba[] Facades =
    [
        Rgba.Hex(0xE6D9BE), Rgba.Hex(0xCB7A5C), Rgba.Hex(0xD8B47A), Rgba.Hex(0xA3BACB), Rgba.Hex(0xEEEDE6),
        Rgba.Hex(0x9DA1A6), Rgba.Hex(0xA65A44), Rgba.Hex(0xAFCDB5), Rgba.Hex(0xE3C9A0), Rgba.Hex(0xC9B8D2),
        Rgba.Hex(0xD9D1C0), Rgba.Hex(0xB98E6A),
    ];

    /// <summary>Glass-and-steel tower tints.</summary>
    public static readonly Rgba[] Towers =
    [
        Rgba.Hex(0x6F8FA8), Rgba.Hex(0x7B9B94), Rgba.Hex(0x8A96A6), Rgba.Hex(0x5C7890),
    ];

    /// <summary>
    /// Cars pick by variant % Length, so the order matters: with six paints, variant 7 gets index
    /// 1, the blue. Near and far cars use the same rule and must keep matching. A negative variant
    /// would give a negative index and throw.
    /// </summary>
    public static readonly Rgba[] CarPaints =
    [
        Rgba.Hex(0xC23B32), Rgba.Hex(0x2E5F9E), Rgba.Hex(0xE8E6E0), Rgba.Hex(0x2B2D31), Rgba.Hex(0xE3B23C), Rgba.Hex(0x5B8C5A),
    ];

    // Sky and water
    public static readonly Rgba SkyTop = Rgba.Hex(0x3D7CCB);
    public static readonly Rgba SkyHorizon = Rgba.Hex(0xCFE3F0);
    public static readonly Rgba SeaDeep = Rgba.Hex(0x17628E);
    public static readonly Rgba SeaShallow = Rgba.Hex(0x3DB2C2);

    /// <summary>
    /// Blends each channel linearly, alpha included: from 0.2 to 0.6 at t = 0.25 gives 0.3.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        // Without the clamp, a t outside 0..1 would extrapolate past both colours; now 1.3 simply
        // gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
