namespace Mirelo.Game;

/// <summary>The default follow camera: half the sway, and a steady roll in place of a rolling one.</summary>
public sealed class PlayerCamera : OrbitFollowCamera
{
    public PlayerCamera()
        : base(new Sway(1f, 0.5f), new Sway(1f, 0.25f), new Sway(0f, 0.25f))
    {
    }
}
