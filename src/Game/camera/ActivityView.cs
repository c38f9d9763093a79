using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// While the hero dances or works out at a station, the follow camera comes round to frame him from the front and
/// a little to the side, where a dance or an exercise reads; the player may still orbit, and the view waits a
/// moment after his last turn before it eases round again. Sits on the camera object after the swing behind.
/// </summary>
public sealed class ActivityView : Component
{
    public Transform? target;

    /// <summary>Degrees off his face the view settles at: a three-quarter view from the front for a dance, his side
    /// for a station (his front there faces the machine or the bag).</summary>
    public float danceSide = 35f;
    public float stationSide = 90f;

    /// <summary>How fast the view comes round, per second.</summary>
    public float rate = 2.5f;

    /// <summary>Seconds after the player last turned the view before it eases round again.</summary>
    public float holdAfterLook = 2f;

    private readonly List<OrbitFollowCamera> follows = new();
    private PlayerAnim? dancer;
    private Transform? dancerOf;
    private OrbitFollowCamera? leftOn;
    private float leftX;
    private float sinceLook;
    private System.Numerics.Vector3 lastAt;

    /// <summary>A dance or an exercise is running: the swing behind leaves the view alone meanwhile.</summary>
    public bool Running { get; private set; }

    protected override void OnSceneStart() => SceneObject.GetComponents(follows);

    protected override void OnFrame()
    {
        var t = target;
        // A dance left running as he walks off is over, as far as the view goes.
        bool still = false;
        if (t != null && !t.SceneObject.IsDestroyed)
        {
            var p = t.Position;
            var moved = p - lastAt;
            moved.Y = 0f;
            still = moved.Length() <= 0.5f * MathF.Max(Time.DeltaTime, 1e-4f);
            lastAt = p;
        }
        bool dancing = still && Dancing(t!);
        Running = dancing || (still && Exercising());
        var cam = OrbitFollowCamera.OnAmong(follows);
        if (!Running || cam == null || t == null)
        {
            leftOn = null;
            return;
        }
        if (cam != leftOn)
        {
            // Just begun: come round at once, as nothing the player did is in the way.
            sinceLook = holdAfterLook;
        }
        else if (cam.x != leftX)
        {
            sinceLook = 0f;
        }
        else
        {
            sinceLook += Time.DeltaTime;
        }
        var f = t.Forward;
        if (sinceLook >= holdAfterLook && f.X * f.X + f.Z * f.Z > 1e-6f)
        {
            float facing = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            float goal = facing + 180f - (dancing ? danceSide : stationSide);
            cam.x += Mathx.DeltaAngle(cam.x, goal) * (1f - MathF.Exp(-rate * Time.DeltaTime));
        }
        leftOn = cam;
        leftX = cam.x;
    }

    private bool Dancing(Transform t)
    {
        if (dancerOf != t)
        {
            dancerOf = t;
            dancer = t.SceneObject.GetComponent<PlayerAnim>();
        }
        return Alive(dancer) && dancer!.dance;
    }

    /// <summary>A station's stop button is up while its exercise runs.</summary>
    private bool Exercising()
    {
        var all = Runtime.All<FitnessStation>();
        for (int i = 0; i < all.Count; i++)
        {
            var s = (FitnessStation)all[i];
            if (s.button2 != null && s.button2.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }
}
