using Mirelo.Engine;

namespace Mirelo.Packages.Joystick;

/// <summary>The joystick package's axis query: "Horizontal", "Vertical", "Camera X", "Camera Y".</summary>
public static class JoystickInput
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string CameraX = "Camera X";
    public const string CameraY = "Camera Y";

    /// <summary>The named axis of the on-screen sticks, -1 to 1; 0 while no stick is dragged or none is shown.</summary>
    public static float GetAxis(Runtime runtime, string axis) => OnScreenStick.Read(runtime, axis);
}
