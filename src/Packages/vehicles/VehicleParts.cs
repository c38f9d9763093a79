using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// A car's boarding parts, on its root object: where the player stands to get in, the door that swings,
/// the seat, the camera's views, and whether the traffic is driving it now.
/// </summary>
public sealed class CarComponents : Component
{
    public Transform? handleTrigger;
    public Transform? door;
    public Transform? sitPoint;
    public CameraViewSettings? cameraViewSetting;

    /// <summary>Set while the traffic drives it; boarding clears it so the car stays put for the player.</summary>
    public bool driving;
}

/// <summary>A bike's boarding parts: as a car's, without a door.</summary>
public sealed class BikeComponents : Component
{
    public Transform? handleTrigger;
    public Transform? sitPoint;
    public CameraViewSettings? cameraViewSetting;
    public bool driving;
}
