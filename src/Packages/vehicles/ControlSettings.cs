using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// How the player steers, for the vehicle package and everyone who reads it: control mode 1 (simple:
/// keyboard, pointer and gamepad) or 2 (touch: on-screen sticks and buttons), kept in the input
/// (<see cref="InputState.ControlMode"/>) where the input's readers find it; the get-in button; and the
/// process-wide driving flag that the on-screen get-in button sets and the get-out button clears.
/// </summary>
public sealed class ControlSettings : Component
{
    public const int Simple = ControlModes.Simple;
    public const int Touch = ControlModes.Touch;

    /// <summary>Stored setting that remembers a chosen mode (1 or 2); absent or anything else means the default.</summary>
    public const string ModeSetting = "ControlMode";

    /// <summary>Set by the on-screen get-in button, cleared by the get-out button (control mode 2).</summary>
    public static bool driving;

    private static ControlSettings? current;

    // The mode given before the object joins a scene, taken when it is created unless forced or stored.
    private int givenMode = Simple;

    /// <summary>1 simple, 2 touch: the input's control mode. Read from the flag or the stored setting when the object is created.</summary>
    public int controlMode
    {
        get => IsAttached ? Input.ControlMode : givenMode;
        set
        {
            givenMode = value;
            if (IsAttached)
            {
                Input.ControlMode = value;
            }
        }
    }

    /// <summary>The on-screen get-in button object, shown while the player stands at a boarding point.</summary>
    public SceneObject? getInButton;

    /// <summary>The enabled control settings of the runtime (the last one found stays until it goes away), or null.</summary>
    public static ControlSettings? Active(Runtime runtime)
    {
        var c = current;
        if (c != null && Alive(c) && c.Runtime == runtime && c.IsActiveAndEnabled)
        {
            return c;
        }
        var all = runtime.All<ControlSettings>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                current = (ControlSettings)all[i];
                return current;
            }
        }
        return null;
    }

    /// <summary>The mode this run is held to (1 or 2), or 0 when the player's choice stands.</summary>
    public static int Forced(Runtime runtime)
    {
        int mode = runtime.Options<ControlOptions>().ForcedMode;
        return mode is Simple or Touch ? mode : 0;
    }

    /// <summary>Changes the mode and remembers it in the stored settings.</summary>
    public void SetControlMode(int mode)
    {
        if (mode is not (Simple or Touch))
        {
            return;
        }
        controlMode = mode;
        Runtime.Settings.SetInt(ModeSetting, mode);
    }

    protected override void OnCreated()
    {
        // Every scene starts on foot, whatever the last one was left with.
        driving = false;
        int forced = Forced(Runtime);
        if (forced != 0)
        {
            controlMode = forced;
            return;
        }
        int stored = Runtime.Settings.GetInt(ModeSetting);
        controlMode = stored is Simple or Touch ? stored : givenMode;
    }
}
