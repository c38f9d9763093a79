namespace Mirelo.Engine;

/// <summary>
/// Hears the retained interface once a frame (step 4, after layout) and plays its cues: a tick when the
/// pointer comes onto a button, a click when a button is pressed, and a tone when a panel opens or closes.
/// A panel here is an outermost one (no panel above it); the not-enough panel and others say their own cue
/// with <see cref="PanelSound"/>. At most one panel cue a frame: refusal before close before open, so
/// resuming from a menu (its panel closes as the play interface returns) sounds like closing. Nothing plays
/// for what a scene shows as it starts, nor for what goes with the old scene.
/// </summary>
internal sealed class InterfaceCueTracker
{
    private List<Panel> shown = new();
    private List<Panel> before = new();
    private Scene? scene;

    public void Frame(Runtime runtime, List<UiElement> visible, bool hovered, List<ScreenButton> pressed)
    {
        var audio = runtime.Audio;
        if (pressed.Count > 0)
        {
            audio.Cue(InterfaceCue.Press);
        }
        else if (hovered)
        {
            audio.Cue(InterfaceCue.Hover);
        }

        (before, shown) = (shown, before);
        shown.Clear();
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i] is Panel p && Outermost(p))
            {
                shown.Add(p);
            }
        }
        var active = runtime.Scenes.Active;
        if (active != scene)
        {
            scene = active;
            return;
        }
        InterfaceCue? cue = null;
        for (int i = 0; i < shown.Count; i++)
        {
            if (!before.Contains(shown[i]))
            {
                cue = Stronger(cue, CueOf(shown[i], opening: true));
            }
        }
        for (int i = 0; i < before.Count; i++)
        {
            var p = before[i];
            if (!p.IsDestroyed && !shown.Contains(p))
            {
                cue = Stronger(cue, CueOf(p, opening: false));
            }
        }
        if (cue is { } c)
        {
            audio.Cue(c);
        }
    }

    private static InterfaceCue? CueOf(Panel p, bool opening)
    {
        var own = p.GetComponent<PanelSound>();
        if (own == null)
        {
            return opening ? InterfaceCue.Open : InterfaceCue.Close;
        }
        return opening ? own.Open : own.Close;
    }

    private static InterfaceCue? Stronger(InterfaceCue? a, InterfaceCue? b)
    {
        if (a == null)
        {
            return b;
        }
        if (b == null)
        {
            return a;
        }
        return Rank(b.Value) > Rank(a.Value) ? b : a;
    }

    private static int Rank(InterfaceCue c) => c switch
    {
        InterfaceCue.Refusal => 3,
        InterfaceCue.Close => 2,
        InterfaceCue.Open => 1,
        _ => 0,
    };

    private static bool Outermost(Panel p)
    {
        for (var t = p.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Panel>() != null)
            {
                return false;
            }
        }
        return true;
    }
}
