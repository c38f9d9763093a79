using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Marks a body that may come between the camera and the hero (an animal, a horse, a booth's board): its bulk,
/// as a lying capsule along its length or across it, for <see cref="BodyFade"/> to test against the line of sight.
/// </summary>
public sealed class FadingBody : Component
{
    /// <summary>Radius of the capsule round the body's spine.</summary>
    public float radius = 0.5f;

    /// <summary>Height of the spine above the body's feet.</summary>
    public float height = 0.6f;

    /// <summary>Where the spine's middle sits ahead of the feet, and half its length (to the capsule's end caps).</summary>
    public float center;
    public float halfLength = 0.5f;

    /// <summary>The spine runs across the body (along its right), as a board facing ahead does.</summary>
    public bool across;

    private readonly List<MeshRenderer> parts = new();
    internal float fade;
    internal float applied;
    internal int sinceGathered = BodyFade.Regather;

    internal void Apply(float value, bool gather)
    {
        if (gather)
        {
            sinceGathered = 0;
            parts.Clear();
            // Hidden parts too: a far body swaps to a merged stand-in and back.
            SceneObject.GetComponentsInChildren(parts, includeHidden: true);
        }
        applied = value;
        for (int i = 0; i < parts.Count; i++)
        {
            if (Alive(parts[i]))
            {
                parts[i].Fade = value;
            }
        }
    }
}

/// <summary>
/// Animals, free horses and booths that come between the lens and the hero fade as a whole to a faint see-through look, as
/// tree crowns do, so a bear at his back never fills the screen. A horse carrying the hero is left alone: the
/// hero's own fade deals with the close view then. Sits on the camera object after its follow cameras.
/// </summary>
public sealed class BodyFade : Component
{
    public Transform? target;

    /// <summary>Height above the hero's feet that the camera looks at; the line of sight ends there.</summary>
    public float pivotHeight = 1.6f;

    /// <summary>How see-through a body in the way becomes: 0 solid, 1 gone.</summary>
    public float amount = 0.75f;

    /// <summary>Seconds a body takes to fade in or out.</summary>
    public float fadeTime = 0.2f;

    /// <summary>How far under the pivot the hero's chest is: a body on that line is in the way too.</summary>
    public float chestDrop = 0.5f;

    /// <summary>Bodies farther than this from the hero are never in the way, so they are not looked at.</summary>
    public float reach = 14f;

    internal const int Regather = 30;

    protected override void OnAfterMovement()
    {
        var t = target;
        if (t == null || t.SceneObject.IsDestroyed)
        {
            return;
        }
        var cam = Transform.Position;
        var pivot = t.Position + new Vector3(0f, pivotHeight, 0f);
        float step = fadeTime > 0f ? Time.DeltaTime / fadeTime * amount : amount;
        var all = Runtime.All<FadingBody>();
        for (int i = 0; i < all.Count; i++)
        {
            var b = (FadingBody)all[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            bool carriesHero = t.IsChildOf(b.Transform);
            float goal = !carriesHero && InWay(b, cam, pivot, out float gap) ? FoliageFade.Goal(amount, gap, b.radius) : 0f;
            float up = goal > amount ? 4f * step / amount : step / amount;
            b.fade = b.fade < goal ? MathF.Min(goal, b.fade + up) : MathF.Max(goal, b.fade - step);
            if (carriesHero)
            {
                // The rider's parts are the hero's fade's now; only hand back what we faded before he got on.
                if (b.applied != 0f)
                {
                    b.Apply(0f, gather: false);
                }
                b.fade = 0f;
                b.sinceGathered = Regather;
                continue;
            }
            // Gathered again now and then while faded: a far body's parts swap with its stand-in.
            bool stale = b.sinceGathered >= Regather;
            if (b.fade != b.applied || (b.fade > 0f && stale))
            {
                b.Apply(b.fade, gather: stale);
            }
            if (b.sinceGathered < Regather)
            {
                b.sinceGathered++;
            }
        }
    }

    /// <summary>The body's capsule across the lines from the lens to the hero's head or chest; gap is the lens's distance from its skin.</summary>
    private bool InWay(FadingBody b, Vector3 cam, Vector3 pivot, out float gap)
    {
        gap = 0f;
        var bt = b.Transform;
        var feet = bt.Position;
        if (Vector3.DistanceSquared(feet, pivot) > reach * reach)
        {
            return false;
        }
        var forward = bt.Forward;
        var mid = feet + new Vector3(0f, b.height, 0f) + forward * b.center;
        var along = (b.across ? bt.Right : forward) * b.halfLength;
        gap = Segments.PointDistance(cam, mid - along, mid + along) - b.radius;
        return Segments.Distance(cam, pivot, mid - along, mid + along) < b.radius
            || Segments.Distance(cam, pivot - new Vector3(0f, chestDrop, 0f), mid - along, mid + along) < b.radius;
    }
}
