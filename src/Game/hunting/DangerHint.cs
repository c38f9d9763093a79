using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A short line the first time in a visit that a danger begins: an animal starts chasing, or the player
/// steps into a deadly place (each place warns once, in its own words).
/// </summary>
public sealed class DangerHint : Component
{
    public SceneObject? hint;
    public TextLabel? label;
    public string chaseText = "";
    public float seconds = 6f;

    private bool chaseShown;
    private float hideAt;

    protected override void OnSceneStart() => hint?.SetActive(false);

    protected override void OnFrame()
    {
        if (hint == null)
        {
            return;
        }
        if (!chaseShown)
        {
            var zones = Runtime.All<NavMeshTrig>();
            for (int i = 0; i < zones.Count; i++)
            {
                if (((NavMeshTrig)zones[i]).ind == 1)
                {
                    chaseShown = true;
                    Show(chaseText);
                    break;
                }
            }
        }
        var places = Runtime.All<HazardWarning>();
        for (int i = 0; i < places.Count; i++)
        {
            var p = (HazardWarning)places[i];
            if (!p.shown && p.zone is { bul: 1 })
            {
                p.shown = true;
                Show(p.text);
            }
        }
        if (hint.ActiveSelf && Time.UnscaledTime >= hideAt)
        {
            hint.SetActive(false);
        }
    }

    private void Show(string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
        hideAt = Time.UnscaledTime + seconds;
        hint!.SetActive(true);
    }
}

/// <summary>What a deadly place says the first time the player steps in.</summary>
public sealed class HazardWarning : Component
{
    public string text = "";

    /// <summary>What the loss panel says when this place kills.</summary>
    public string cause = "";
    public bool shown;
    public Wasted? zone;

    protected override void OnCreated() => zone ??= GetComponent<Wasted>();
}
