using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>Drives a car: the arcade physics, plus its door sounds and engine.</summary>
public sealed class VehicleControl : ArcadeDrive
{
    /// <summary>Plays the door's sounds; the boarding asks for them.</summary>
    public AudioSource? doorAudio;
    public AudioClip? openDoorClip;
    public AudioClip? closeDoorClip;

    private AIVehicle? traffic;

    public void PlayOpenDoor()
    {
        if (doorAudio != null && openDoorClip != null)
        {
            doorAudio.PlayOneShot(openDoorClip);
        }
    }

    public void PlayCloseDoor()
    {
        if (doorAudio != null && closeDoorClip != null)
        {
            doorAudio.PlayOneShot(closeDoorClip);
        }
    }

    protected override bool PlayerDriving => Status == AIVehicle.PlayerDriven;

    protected override bool TrafficDriving => Status == AIVehicle.Traffic;

    private int Status => (traffic ??= GetComponent<AIVehicle>())?.vehicleStatus ?? AIVehicle.Parked;
}

/// <summary>Drives a bike or a quad: the same physics, leaning into turns when its tuning says so.</summary>
public sealed class BikeControl : ArcadeDrive
{
    private AIVehicle? traffic;

    protected override bool PlayerDriving => Status == AIVehicle.PlayerDriven;

    protected override bool TrafficDriving => Status == AIVehicle.Traffic;

    private int Status => (traffic ??= GetComponent<AIVehicle>())?.vehicleStatus ?? AIVehicle.Parked;
}
