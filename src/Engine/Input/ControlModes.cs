namespace Mirelo.Engine;

/// <summary>How the player steers: the values of <see cref="InputState.ControlMode"/>.</summary>
public static class ControlModes
{
    /// <summary>Keyboard, pointer and gamepad.</summary>
    public const int Simple = 1;

    /// <summary>On-screen sticks and buttons.</summary>
    public const int Touch = 2;
}

/// <summary>A control mode forced for a whole run (the desktop's --control flag, a test); 0 for none. Wins over the stored setting.</summary>
public sealed class ControlOptions
{
    public int ForcedMode { get; set; }
}
