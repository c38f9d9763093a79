using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Sky, sun and fog of each scene. Fog ends before the far clip so nothing pops at the edge.</summary>
public static class Looks
{
    /// <summary>A bright island morning: warm sun from the south-east, sea haze.</summary>
    public static SceneLook Island() => new()
    {
        SkyTop = Rgba.Hex(0x3B7BD0),
        SkyHorizon = Rgba.Hex(0xCDE4F2),
        Ground = Rgba.Hex(0x5E7F4A),
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.5f)),
        SunColor = new Rgba(1f, 0.95f, 0.84f),
        Ambient = new Rgba(0.44f, 0.48f, 0.56f),
        FogColor = Rgba.Hex(0xC6DDEC),
        FogStart = 120f,
        FogEnd = 390f,
        Shadows = true,
    };

    /// <summary>The city at midday: higher sun, a paler, hazier sky.</summary>
    public static SceneLook City() => new()
    {
        SkyTop = Rgba.Hex(0x4A86CC),
        SkyHorizon = Rgba.Hex(0xD6E2EA),
        Ground = Rgba.Hex(0x7A7A72),
        SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)),
        SunColor = new Rgba(1f, 0.96f, 0.88f),
        Ambient = new Rgba(0.46f, 0.48f, 0.53f),
        FogColor = Rgba.Hex(0xCFDAE2),
        FogStart = 120f,
        FogEnd = 400f,
        Shadows = true,
    };

    /// <summary>
    /// Indoors: the sun only through the windows (the house adds them as it builds its walls), a warm fill
    /// from the ceiling lamps, soft shadows at the feet, no shadow map; little fog so the far wall stays clear.
    /// </summary>
    public static SceneLook Home() => new()
    {
        SkyTop = Rgba.Hex(0x5A90D0),
        SkyHorizon = Rgba.Hex(0xDDE9F2),
        // Indoors the light from below is the floor's warm bounce, so ceilings don't turn green.
        Ground = Rgba.Hex(0xD9CDB8),
        // Lowish afternoon sun from the east, so its patches reach well into the rooms.
        SunDirection = Vector3.Normalize(new Vector3(-0.62f, -0.55f, 0.45f)),
        SunColor = new Rgba(1f, 0.94f, 0.84f),
        Ambient = new Rgba(0.55f, 0.55f, 0.58f),
        FogColor = Rgba.Hex(0xDDE9F2),
        FogStart = 90f,
        FogEnd = 260f,
        Shadows = false,
        Indoors = new IndoorLight
        {
            // Walls included: their long faces run past the inside's corners, and those must count as indoors too.
            Room = new BoundingBox(new Vector3(HomeLayout.Inside.X0 - HomeLayout.WallThickness, 0f, HomeLayout.Inside.Z0 - HomeLayout.WallThickness),
                new Vector3(HomeLayout.Inside.X1 + HomeLayout.WallThickness, HomeLayout.CeilingHeight, HomeLayout.Inside.Z1 + HomeLayout.WallThickness)),
            Fill = new Rgba(0.42f, 0.38f, 0.3f),
        },
    };

    /// <summary>The menu's aerial view: late-afternoon light, long haze over the sea.</summary>
    public static SceneLook Menu() => new()
    {
        SkyTop = Rgba.Hex(0x3570C0),
        SkyHorizon = Rgba.Hex(0xF0D9B8),
        Ground = Rgba.Hex(0x5E7F4A),
        SunDirection = Vector3.Normalize(new Vector3(-0.7f, -0.5f, 0.45f)),
        SunColor = new Rgba(1f, 0.88f, 0.72f),
        Ambient = new Rgba(0.42f, 0.44f, 0.54f),
        FogColor = Rgba.Hex(0xE6D8C4),
        FogStart = 260f,
        FogEnd = 900f,
        Shadows = true,
    };
}
