using System.Collections;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// An animal's predator zone. While the player stays in it the animal runs after the player; within
/// 3 m it attacks, the danger gauge shows and a 9-second countdown runs, put back to 9 by any moment out
/// of reach. When it runs out the game is lost: the loss panel shows and, 5 seconds later, sound and time
/// stop. A zone whose animal, agent or controller is gone does nothing.
/// </summary>
public class NavMeshTrig : Component
{
    public const float Reach = 3f;
    public const float Countdown = 9f;

    public SceneObject? kendani;
    public SceneObject? player;
    public int ind;
    public bool yes;
    public bool aa = true;
    public float time = Countdown;
    public SceneObject? Losspanel;
    public SceneObject? MainPanel;
    public SceneObject? slider;
    public NavigationAgent? agent;
    public AnimationController? anim;
    public AudioSource? source;

    private bool lost;

    protected override void OnSceneStart()
    {
        agent = SceneObject.Alive(kendani) ? kendani!.GetComponent<NavigationAgent>() : null;
        anim = SceneObject.Alive(kendani) ? kendani!.GetComponent<AnimationController>() : null;
        source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Enabled = false;
        }
    }

    /// <summary>An animal removed (killed in an earlier visit) must not hunt from where it stood.</summary>
    private bool HasAnimal => SceneObject.Alive(kendani) && Alive(agent) && Alive(anim);

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || !HasAnimal)
        {
            return;
        }
        anim!.SetBool("run", true);
        ind = 1;
        if (source != null)
        {
            source.Enabled = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || !HasAnimal)
        {
            return;
        }
        ind = 0;
        StartSequence(run());
        if (source != null)
        {
            source.Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (!HasAnimal || !SceneObject.Alive(player))
        {
            return;
        }
        var p = player!.Transform.Position;
        float d = Vector3.Distance(p, kendani!.Transform.Position);
        if (ind == 1)
        {
            agent!.SetDestination(p);
        }
        if (d < Reach)
        {
            anim!.SetBool("harcakum", true);
            yes = true;
            slider?.SetActive(true);
        }
        if (d > Reach)
        {
            anim!.SetBool("harcakum", false);
            time = Countdown;
        }
        if (yes)
        {
            if (d > Reach)
            {
                slider?.SetActive(false);
                yes = false;
            }
            else if (aa)
            {
                time -= Time.DeltaTime;
            }
        }
        if (time < 0f)
        {
            Losspanel?.SetActive(true);
            slider?.SetActive(false);
            MainPanel?.SetActive(false);
            if (!lost)
            {
                lost = true;
                StartSequence(GameOver.Stop(Runtime));
            }
        }
    }

    /// <summary>The animal keeps running for 3 seconds after the player left its ground.</summary>
    private IEnumerator run()
    {
        yield return Wait.Seconds(3f);
        if (Alive(anim))
        {
            anim!.SetBool("run", false);
        }
    }
}
