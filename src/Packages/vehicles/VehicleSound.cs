using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The engine of the vehicle the player drives: three looping layers (idle, middle, high revs) whose
/// volumes cross over as the revs climb, so the note rises with the speed and drops at each gear change.
/// Silent while nobody drives it.
/// </summary>
public sealed class VehicleSound : Component
{
    public AudioSource? idle;
    public AudioSource? mid;
    public AudioSource? high;
    public float volume = 0.55f;
    /// <summary>The thump of a knock, louder the more speed it cost.</summary>
    public AudioSource? knock;
    public AudioClip? thump;

    /// <summary>Sounded by a traffic car the player stands in front of, after a moment and then now and again.</summary>
    public AudioClip? horn;

    private float nextHorn;

    private ArcadeDrive? drive;
    private AIVehicle? traffic;
    private int heard;

    protected override void OnCreated()
    {
        drive = GetComponent<ArcadeDrive>();
        traffic = GetComponent<AIVehicle>();
    }

    protected override void OnFrame()
    {
        bool on = traffic != null && traffic.vehicleStatus == AIVehicle.PlayerDriven && drive != null;
        if (traffic != null && horn != null && knock != null && traffic.HeldByPlayer > 1.2f && Time.Time >= nextHorn)
        {
            knock.PlayOneShot(horn, 0.9f);
            nextHorn = Time.Time + 4f;
        }
        if (!on)
        {
            heard = drive?.impacts ?? 0;
            Stop(idle);
            Stop(mid);
            Stop(high);
            return;
        }
        if (drive!.impacts != heard)
        {
            heard = drive.impacts;
            if (knock != null && thump != null)
            {
                float hard = Math.Clamp(drive.impactSpeed / 12f, 0f, 1f);
                knock.PlayOneShot(thump, 0.25f + 0.75f * hard, 1.15f - 0.3f * hard);
            }
        }
        float rpm = drive.rpm;
        float wIdle = Math.Clamp(1f - (rpm - 900f) / 1700f, 0f, 1f);
        float wHigh = Math.Clamp((rpm - 3200f) / 2400f, 0f, 1f);
        float wMid = Math.Clamp(1f - wIdle - wHigh, 0f, 1f);
        Set(idle, wIdle);
        Set(mid, wMid);
        Set(high, wHigh);
    }

    protected override void OnDisabled()
    {
        Stop(idle);
        Stop(mid);
        Stop(high);
    }

    private void Set(AudioSource? s, float w)
    {
        if (s == null)
        {
            return;
        }
        s.Volume = volume * (0.25f + 0.75f * w) * (w > 0.02f ? 1f : 0f);
        if (!s.IsPlaying)
        {
            s.Loop = true;
            s.Play();
        }
    }

    private static void Stop(AudioSource? s)
    {
        if (s != null && s.IsPlaying)
        {
            s.Stop();
        }
    }
}
