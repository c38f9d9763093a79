using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>What the travel, menu and pause components share: the two ad requests and the position keeper.</summary>
internal static class Travel
{
    public static void AdOrbo()
    {
        var ad = Ad.ad;
        if (Component.Alive(ad))
        {
            ad!.AdOrbo();
        }
    }

    public static void AdGoogle()
    {
        var ad = Ad.ad;
        if (Component.Alive(ad))
        {
            ad!.AdGoogle();
        }
    }

    /// <summary>The live keeper, or null when no menu scene has made one (a scene started on its own).</summary>
    public static SaveSystem? Keeper => Component.Alive(SaveSystem.instance) ? SaveSystem.instance : null;

    /// <summary>Heading about the vertical axis in degrees, as the keeper records it.</summary>
    public static float Heading(Transform t) => t.EulerAngles.Y;
}
