using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Turns the menu's camera slowly round a point, looking down at it from the air.</summary>
public sealed class MenuOrbit : Component
{
    public Vector3 Center;

    public float Radius = 380f;

    public float Height = 170f;

    /// <summary>Degrees per second; unscaled time, so a paused clock doesn't stop the view.</summary>
    public float Speed = 2.5f;

    public float Angle = 200f;

    protected override void OnSceneStart() => Place();

    // Main thread, after movement: the camera's one job.
    protected override void OnAfterMovement()
    {
        Angle = Mathx.Wrap360(Angle + Speed * Time.UnscaledDeltaTime);
        Place();
    }

    private void Place()
    {
        float a = Angle * Mathx.Deg2Rad;
        var eye = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = eye;
        Transform.Rotation = Mathx.LookRotation(Center + new Vector3(0, 10f, 0) - eye);
    }
}
