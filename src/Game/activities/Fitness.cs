using System.Collections;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A fitness station with a start and a stop button: the start button while the player is in the volume;
/// starting puts the player on the station's spot, facing its way, with the exercise's bool on; stopping
/// turns the bool off. The spots are fixed points of the home, not the station's own place.
/// </summary>
public abstract class FitnessStation : Component
{
    public SceneObject? button1;
    public SceneObject? button2;
    public SceneObject? player;

    protected FitnessStation(string parameter, Vector3 spot, Vector3 facing)
    {
        Parameter = parameter;
        Spot = spot;
        Facing = facing;
    }

    /// <summary>The bool of the player's controller this station drives.</summary>
    public string Parameter { get; }

    public Vector3 Spot { get; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Facing { get; }

    /// <summary>Button operation: stop the exercise. The start button comes back with the next entry.</summary>
    public void stop()
    {
        AnimatorOf(player)?.SetBool(Parameter, false);
        button2?.SetActive(false);
    }

    protected void Begin()
    {
        AnimatorOf(player)?.SetBool(Parameter, true);
        if (player != null)
        {
            player.Transform.Position = Spot;
            player.Transform.Rotation = Mathx.Euler(Facing);
            // The station turns him on the spot; without this the view can be left looking into his face.
            Runtime.FindObjectOfType<SwingBehind>()?.ComeBehind();
        }
        button2?.SetActive(true);
        button1?.SetActive(false);
    }

    protected override void OnSceneStart()
    {
        button1?.SetActive(false);
        button2?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", button1);

    // Any collider leaving hides the start button, the player's or not.
    protected override void OnTriggerExit(Collider other) => button1?.SetActive(false);

    internal static AnimationController? AnimatorOf(SceneObject? o) =>
        o == null || o.IsDestroyed ? null : o.GetComponent<AnimationController>();
}

/// <summary>Boxing at the heavy bag.</summary>
public class FitnessBox : FitnessStation
{
    public FitnessBox()
        : base("Box", new Vector3(-2.81f, 0.123f, 7.535f), new Vector3(0f, 180f, 0f))
    {
    }

    public void box() => Begin();
}

/// <summary>Running on the treadmill.</summary>
public class FitnessRun : FitnessStation
{
    public FitnessRun()
        : base("Run", new Vector3(2.427f, 0.2616f, 35f), new Vector3(0f, -180f, 0f))
    {
    }

    public void run() => Begin();
}

/// <summary>Walking on the second treadmill.</summary>
public class FitnessWalk : FitnessStation
{
    public FitnessWalk()
        : base("Walk", new Vector3(-5.383f, 0.2616f, 35f), new Vector3(0f, -180f, 0f))
    {
    }

    public void walk() => Begin();
}

/// <summary>The somersault mat: a start button only; the somersault ends by itself after 3 seconds.</summary>
public class FitnessSalto : Component
{
    public SceneObject? button1;
    public SceneObject? player;

    /// <summary>Button operation: somersault where the player stands.</summary>
    public void Salto()
    {
        FitnessStation.AnimatorOf(player)?.SetBool("Salto", true);
        StartSequence(Stop());
    }

    public IEnumerator Stop()
    {
        yield return Wait.Seconds(3f);
        FitnessStation.AnimatorOf(player)?.SetBool("Salto", false);
    }

    protected override void OnSceneStart() => button1?.SetActive(false);

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", button1);

    protected override void OnTriggerExit(Collider other) => button1?.SetActive(false);
}

/// <summary>On the player: the dance button plays three dances in turn, each stopped by the next press.</summary>
public class PlayerAnim : Component
{
    public AnimationController? anim;
    public int x;
    public bool dance;

    protected override void OnSceneStart() => anim = GetComponent<AnimationController>();

    /// <summary>Button operation.</summary>
    public void Dance()
    {
        if (dance)
        {
            dance = false;
            anim?.SetTrigger("stop_dance");
            return;
        }
        dance = true;
        switch (x)
        {
            case 0:
                anim?.SetTrigger("1");
                x = 1;
                break;
            case 1:
                anim?.SetTrigger("2");
                x = 2;
                break;
            case 2:
                anim?.SetTrigger("3");
                x = 0;
                break;
        }
    }
}
