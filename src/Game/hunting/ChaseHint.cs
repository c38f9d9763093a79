using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The first time in a visit that an animal starts chasing, a short line says what to do about it.</summary>
public sealed class ChaseHint : Component
{
    public SceneObject? hint;
    public float seconds = 6f;

    private bool shown;
    private float hideAt;

    protected override void OnSceneStart() => hint?.SetActive(false);

    protected override void OnFrame()
    {
        if (hint == null)
        {
            return;
        }
        if (!shown)
        {
            var zones = Runtime.All<NavMeshTrig>();
            for (int i = 0; i < zones.Count; i++)
            {
                if (((NavMeshTrig)zones[i]).ind == 1)
                {
                    shown = true;
                    hideAt = Time.UnscaledTime + seconds;
                    hint.SetActive(true);
                    break;
                }
            }
        }
        else if (hint.ActiveSelf && Time.UnscaledTime >= hideAt)
        {
            hint.SetActive(false);
        }
    }
}
