using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.Travel;

namespace Mirelo.Tests.Hunting;

/// <summary>
/// One play scene with a hunter (tagged "Player", with its strike and fist), a wolf with its predator zone,
/// a loss panel, an in-game panel and a gauge; no navigation surface, so the wolf stays where a test puts it.
/// Frames are a quarter second, so counts of seconds add up exactly.
/// </summary>
public sealed class HuntFixture : IDisposable
{
    public const float Frame = 0.25f;

    public readonly TravelFixture W = new();

    public HuntFixture(Action<StoredSettings>? stored = null, Action<Scene, HuntFixture>? more = null)
    {
        W.Host.FrameTime = Frame;
        stored?.Invoke(W.Host.Settings);
        W.Content = (s, _) =>
        {
            Build(s);
            more?.Invoke(s, this);
        };
        W.Begin();
    }

    public HeadlessHost Host => W.Host;

    public Runtime Runtime => W.Host.Runtime;

    public SceneObject Hunter { get; private set; } = null!;

    public Udar Strike { get; private set; } = null!;

    public Collider Fist { get; private set; } = null!;

    public SceneObject Wolf { get; private set; } = null!;

    public NavMeshTrig Zone { get; private set; } = null!;

    public SceneObject LossPanel { get; private set; } = null!;

    public SceneObject MainPanel { get; private set; } = null!;

    public SceneObject Slider { get; private set; } = null!;

    public AnimationController WolfAnim => Wolf.GetComponent<AnimationController>()!;

    public static AnimationGraph AnimalGraph()
    {
        var g = new AnimationGraph("animal");
        g.AddBool("run");
        g.AddBool("harcakum");
        g.AddTrigger("died");
        var idle = g.AddState("idle", null);
        var dead = g.AddState("died", null);
        g.AddAnyStateTransition(dead, 0f).If("died");
        _ = idle;
        return g;
    }

    /// <summary>An animal with a trigger volume, a controller, an agent and its died.</summary>
    public SceneObject Animal(Scene s, string tag, Vector3 at)
    {
        var a = s.CreateObject(tag);
        a.Tag = tag;
        a.Transform.Position = at;
        a.Add(new SphereCollider { IsTrigger = true, Radius = 1f });
        a.Add(new AnimationController { Graph = AnimalGraph() });
        a.Add(new NavigationAgent());
        return a;
    }

    public NavMeshTrig ZoneFor(Scene s, SceneObject animal)
    {
        var z = s.CreateObject("zone " + animal.Tag);
        z.Transform.Position = animal.Transform.Position;
        z.Add(new SphereCollider { IsTrigger = true, Radius = 20f });
        z.Add(new AudioSource { Loop = true, PlayOnAwake = true });
        return z.Add(new NavMeshTrig { kendani = animal, player = Hunter, Losspanel = LossPanel, MainPanel = MainPanel, slider = Slider });
    }

    private void Build(Scene s)
    {
        Hunter = s.CreateObject("Hunter");
        Hunter.Tag = "Player";
        Hunter.Add(new CapsuleCollider());
        var g = new AnimationGraph("hunter");
        g.AddTrigger("udar");
        g.AddState("idle", null);
        Hunter.Add(new AnimationController { Graph = g });
        Strike = Hunter.AddComponent<Udar>();
        var fist = Hunter.CreateChild("Fist");
        fist.Tag = "Udar";
        Fist = fist.Add(new SphereCollider { Radius = 0.2f });

        LossPanel = s.CreateObject("Loss panel");
        LossPanel.AddComponent<Mirelo.Game.LossPanel>();
        LossPanel.SetActive(false);
        MainPanel = s.CreateObject("Main panel");
        Slider = s.CreateObject("Slider");
        Slider.SetActive(false);

        Wolf = Animal(s, "wolf", new Vector3(0f, 0f, 10f));
        Zone = ZoneFor(s, Wolf);
        Wolf.Add(new died { player = Hunter, cub = Zone.SceneObject, Wolf = Wolf, slider = Slider });
    }

    /// <summary>Another animal with its zone, added while the scene runs.</summary>
    public NavMeshTrig AddPredator(string tag, Vector3 at)
    {
        var s = Runtime.Scenes.Active!;
        var a = Animal(s, tag, at);
        var z = ZoneFor(s, a);
        a.Add(new died { player = Hunter, cub = z.SceneObject, slider = Slider });
        return z;
    }

    /// <summary>Puts the hunter at a distance from the wolf along x.</summary>
    public void HunterAt(float distance) => Hunter.Transform.Position = Wolf.Transform.Position + new Vector3(distance, 0f, 0f);

    /// <summary>One frame with the hunter staying in the zone (the stay contact of its physics steps).</summary>
    public void StayFrame(NavMeshTrig? zone = null)
    {
        Runtime.DeliverContact((zone ?? Zone).GetComponent<Collider>()!, Hunter.GetComponent<Collider>()!, ContactPhase.Stay);
        Host.Step();
    }

    public void LeaveZone(NavMeshTrig? zone = null) =>
        Runtime.DeliverContact((zone ?? Zone).GetComponent<Collider>()!, Hunter.GetComponent<Collider>()!, ContactPhase.Exit);

    /// <summary>The fist entering an animal's volume.</summary>
    public void Hit(SceneObject animal) =>
        Runtime.DeliverContact(animal.GetComponent<Collider>()!, Fist, ContactPhase.Enter);

    public void Dispose() => W.Dispose();
}
