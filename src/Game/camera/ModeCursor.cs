using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// When the control mode changes mid-scene (in the settings), the pointer follows at once, as the follow cameras
/// set it at scene start: hidden (the mouse looks) with keyboard and mouse, free for the on-screen sticks. Sits on
/// the camera object, which the pause menu hides, so the change lands as play goes on.
/// </summary>
public sealed class ModeCursor : Component
{
    private readonly List<OrbitFollowCamera> follows = new();
    private int mode;

    protected override void OnSceneStart()
    {
        SceneObject.GetComponents(follows);
        mode = Mode;
    }

    private int Mode => ControlSettings.Active(Runtime)?.controlMode ?? ControlSettings.Simple;

    protected override void OnFrame()
    {
        int m = Mode;
        if (m == mode)
        {
            return;
        }
        mode = m;
        bool free = m == ControlSettings.Touch;
        for (int i = 0; i < follows.Count; i++)
        {
            follows[i].visibleMouseCursor = free;
        }
        Runtime.Host.CursorVisible = free;
    }
}
