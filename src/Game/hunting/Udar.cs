using System.Collections;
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
        har = true;
        anim?.SetTrigger("udar");
        StartSequence(harvac());
    }

    /// <summary>Closes the window a second after its press, even if a later press reopened it.</summary>
    private IEnumerator harvac()
    {
        yield return Wait.Seconds(Window);
        har = false;
    }
}
