using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Fades the followed hero out (blended, as a whole) as the camera closes in on him (a wall,
/// a rock or a tree right behind him), so a close view shows the world through him instead of the inside of
/// his head. Sits on the camera object after its follow cameras, so it reads where the camera ended up.
/// </summary>
public sealed class HeroFade : Component
{
    public Transform? target;

    /// <summary>The camera nearer than this to the hero's body, in metres, starts fading him.</summary>
    public float fadeFrom = 1.1f;

    /// <summary>Nearer still he fades toward this much, keeping a ghost of himself to steer by.</summary>
    public float most = 0.8f;

    /// <summary>Inside this the lens is at his skin (the body is about 0.3 m round its axis) and a ghost of him
    /// would fill the screen: he is not drawn at all.</summary>
    public float goneAt = 0.5f;

    /// <summary>The body's axis above the feet: the camera's distance is taken to it.</summary>
    public float bodyBottom = 0.35f;
    public float bodyTop = 1.6f;

    private readonly List<MeshRenderer> parts = new();
    private Transform? partsOf;
    private int sinceGathered;

    /// <summary>The fade applied this frame, 0 solid to 1 gone.</summary>
    public float Amount { get; private set; }

    protected override void OnAfterMovement()
    {
        var t = target;
        if (t == null || t.SceneObject.IsDestroyed)
        {
            return;
        }
        // Gathered again now and then: riding, tools and clothes add parts.
        if (partsOf != t || ++sinceGathered >= 30)
        {
            if (partsOf != t)
            {
                Apply(0f);
            }
            partsOf = t;
            sinceGathered = 0;
            parts.Clear();
            t.SceneObject.GetComponentsInChildren(parts);
        }
        var feet = t.Position;
        float d = Segments.PointDistance(Transform.Position, feet + new Vector3(0f, bodyBottom, 0f), feet + new Vector3(0f, bodyTop, 0f));
        Apply(d <= goneAt ? 1f : most * Math.Clamp((fadeFrom - d) / MathF.Max(1e-3f, fadeFrom - goneAt), 0f, 1f));
    }

    protected override void OnDisabled() => Apply(0f);

    private void Apply(float fade)
    {
        Amount = fade;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (Alive(p))
            {
                p.Fade = fade;
            }
        }
    }
}
