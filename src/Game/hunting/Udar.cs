using System.Collections;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The player's strike and the eight kill flags. A strike fires the strike animation and opens a one-second
/// window in which the striking collider (tagged "Udar") kills the animal it enters. The flags load when
/// created and are written back and saved every frame, so a kill is kept at once.
/// </summary>
public class Udar : Component
{
    public AnimationController? anim;
    public bool har;
    public int boar;
    public int boar2;
    public int bear;
    public int bear2;
    public int wolf;
    public int wolf2;
    public int stag;
    public int stag2;

    /// <summary>The strike window's length in seconds of game time.</summary>
    public const float Window = 1f;

    protected override void OnCreated()
    {
        anim = GetComponent<AnimationController>();
        var s = Runtime.Settings;
        boar = s.GetInt("boar");
        boar2 = s.GetInt("boar2");
        bear = s.GetInt("bear");
        bear2 = s.GetInt("bear2");
        wolf = s.GetInt("wolf");
        wolf2 = s.GetInt("wolf2");
        stag = s.GetInt("stag");
        stag2 = s.GetInt("stag2");
    }

    protected override void OnFrame()
    {
        // The left button strikes while it steers the camera; a free pointer belongs to the interface.
        var input = Input;
        if (input.PointerCaptured && !input.GameInputBlocked && input.GetPointerButtonDown(0))
        {
            udar();
        }
        var s = Runtime.Settings;
        s.SetInt("boar", boar);
        s.SetInt("boar2", boar2);
        s.SetInt("bear", bear);
        s.SetInt("bear2", bear2);
        s.SetInt("wolf", wolf);
        s.SetInt("wolf2", wolf2);
        s.SetInt("stag", stag);
        s.SetInt("stag2", stag2);
        s.Save();
    }

    /// <summary>The strike button.</summary>
    public void udar()
    {
        if (Preferences.Of(Runtime).AimAssist)
        {
            TurnToPrey();
        }
        har = true;
        Rumble.Kick(Runtime, 0.15f, 0.08f);
        anim?.SetTrigger("udar");
        StartSequence(harvac());
    }

    /// <summary>Aim assist: the hero turns to the nearest animal in reach in front of him, so a strike at it lands.</summary>
    private void TurnToPrey()
    {
        var me = Transform.Position;
        var facing = Transform.Forward;
        facing.Y = 0f;
        if (facing.LengthSquared() < 1e-6f)
        {
            return;
        }
        facing = Vector3.Normalize(facing);
        Vector3 best = default;
        float bestDistance = AimReach * AimReach;
        var zones = Runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var animal = ((NavMeshTrig)zones[i]).kendani;
            if (animal == null || !SceneObject.Alive(animal) || !animal.ActiveInHierarchy)
            {
                continue;
            }
            var to = animal.Transform.Position - me;
            to.Y = 0f;
            float d = to.LengthSquared();
            if (d < bestDistance && d > 1e-4f && Vector3.Dot(to / MathF.Sqrt(d), facing) > AimCone)
            {
                bestDistance = d;
                best = to;
            }
        }
        if (best != default)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(best.X, best.Z));
        }
    }

    // In reach a little past the strike's own, within about 70° either side of where the hero faces.
    private const float AimReach = 4.5f;
    private const float AimCone = 0.34f;

    /// <summary>Closes the window a second after its press, even if a later press reopened it.</summary>
    private IEnumerator harvac()
    {
        yield return Wait.Seconds(Window);
        har = false;
    }
}
