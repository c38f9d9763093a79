using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Spins its object about its own axes: 15, 30 and 45 degrees a second about x, y and z.</summary>
public class Rotator : Component
{
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(15f * dt, 30f * dt, 45f * dt);
    }
}

/// <summary>
/// Turns its object about its own up axis by a random angle, once per enabling (the scene's start counts),
/// so copies of one model don't all face one way; then switches itself off.
/// </summary>
public abstract class TreeRotator : Component
{
    public void _Transform()
    {
        Transform.Rotate(0f, InclusiveRandom.Draw(Runtime.Random, 360f), 0f);
        Enabled = false;
    }

    protected override void OnEnabled() => _Transform();

    protected override void OnSceneStart() => _Transform();
}

/// <summary>The village's trees.</summary>
public class rRotate_V1_Trees : TreeRotator
{
}

/// <summary>The park's trees.</summary>
public class rRotate_V2_Trees : TreeRotator
{
}

/// <summary>Loose scenery: signs, barrels, garden plants.</summary>
public class rRotate_V3_Trees : TreeRotator
{
}

/// <summary>Holds its object's animation still until something first walks into its volume; from then on it plays.</summary>
public class AnimatorON : Component
{
    public AnimationController? anim;

    protected override void OnSceneStart()
    {
        anim = GetComponent<AnimationController>();
        if (anim != null)
        {
            anim.Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (anim != null)
        {
            anim.Enabled = true;
        }
    }
}

/// <summary>Plays its object's sound whenever anything enters its volume, starting it over if it still plays.</summary>
public class AudioON : Component
{
    protected override void OnTriggerEnter(Collider other) => GetComponent<AudioSource>()?.Play();
}
