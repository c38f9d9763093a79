namespace Mirelo.Game;

/// <summary>The horse-mode follow camera: the stronger sway.</summary>
public sealed class PlayerCamera1 : OrbitFollowCamera
{
    public PlayerCamera1()
        : base(new Sway(2f, 1f), new Sway(2f, 0.5f), new Sway(1f, 0.5f))
    {
    }
}
