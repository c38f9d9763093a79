using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Joystick;

namespace Mirelo.Packages.Character;

/// <summary>
/// The on-foot input: the axes "Horizontal" and "Vertical" (keyboard and gamepad stick, as the desktop maps
/// them) and, in control mode 2, the on-screen move stick, turned into a direction relative to the camera;
/// the bound run keys run; the bound jump keys or the on-screen jump button jump. Hands the wish to the motor every frame; attach it before the motor so the motor uses it the
/// same frame.
/// </summary>
public sealed class ThirdPersonUserControl : Component
{
    /// <summary>The view that "forward" is taken from; world axes without one.</summary>
    public Transform? cam;
    public ThirdPersonCharacter? character;

    /// <summary>A full push of the on-screen stick beyond this runs.</summary>
    public float stickRunThreshold = 0.9f;

    private bool jumpPressed;

    /// <summary>Button operation: jump at the next chance.</summary>
    public void Jump() => jumpPressed = true;

    protected override void OnCreated() => character ??= GetComponent<ThirdPersonCharacter>();

    protected override void OnDisabled() => jumpPressed = false;

    protected override void OnFrame()
    {
        var motor = character;
        if (motor == null || !Alive(motor))
        {
            return;
        }
        var input = Input;
        float h = input.GetAxis("Horizontal");
        float v = input.GetAxis("Vertical");
        bool run = input.GetAction(GameAction.Run);
        if (input.ControlMode == ControlModes.Touch)
        {
            float sh = JoystickInput.GetAxis(Runtime, JoystickInput.Horizontal);
            float sv = JoystickInput.GetAxis(Runtime, JoystickInput.Vertical);
            if (sh * sh + sv * sv >= stickRunThreshold * stickRunThreshold)
            {
                run = true;
            }
            h += sh;
            v += sv;
        }
        bool jump = jumpPressed || input.GetActionDown(GameAction.Jump);
        jumpPressed = false;

        Vector3 forward;
        Vector3 right;
        if (cam != null && !cam.SceneObject.IsDestroyed)
        {
            forward = cam.Forward;
            forward.Y = 0f;
            if (forward.LengthSquared() < 1e-6f)
            {
                // Looking straight down: the camera's up points where it faces.
                forward = cam.Up;
                forward.Y = 0f;
            }
            forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
            right = new Vector3(forward.Z, 0f, -forward.X);
        }
        else
        {
            forward = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        motor.Move(forward * v + right * h, run, jump);
    }
}
