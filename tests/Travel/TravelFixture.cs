using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Tests.Travel;

/// <summary>
/// A small world for the travel components: a start scene with the keeper, the shared ad placement, a
/// ledger, the player (tagged "Target") and a stranger also tagged "Target"; plain destination scenes.
/// </summary>
public class TravelFixture : IDisposable
{
    public TravelFixture()
    {
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        Host = new HeadlessHost(inMemorySettings: true);
        Host.Register("Start", 0, BuildStart);
        foreach (var (name, index) in new[] { ("ToIsland1", 1), ("ToCity1", 2), ("City", 3), ("ToHome1", 4), ("ToMenu", 5), ("Part", 8) })
        {
            Host.Register(name, index, s => s.CreateObject(name + " ground"));
        }
    }

    public HeadlessHost Host { get; }

    public SceneObject Player { get; private set; } = null!;

    public SceneObject Stranger { get; private set; } = null!;

    public MoneySave Ledger { get; private set; } = null!;

    public SaveSystem Keeper => SaveSystem.instance!;

    /// <summary>Extra content of the start scene, added by a test before <see cref="Begin"/>.</summary>
    public Action<Scene, TravelFixture>? Content { get; set; }

    /// <summary>Starts the scene and waits until the ads have loaded, so that an ad request shows one.</summary>
    public void Begin()
    {
        Host.Start("Start");
        Host.StepSeconds(AdNetwork.SettingsOf(Host.Runtime).LoadDelaySeconds + 0.5f);
    }

    /// <summary>Whether an ad is on screen: the request was made.</summary>
    public bool AdShown => AdNetwork.Screen?.Busy == true;

    public void Enter(Component trigger, SceneObject who) =>
        Host.Runtime.DeliverContact(trigger.GetComponent<Collider>()!, who.GetComponent<Collider>()!, ContactPhase.Enter);

    public void Leave(Component trigger, SceneObject who) =>
        Host.Runtime.DeliverContact(trigger.GetComponent<Collider>()!, who.GetComponent<Collider>()!, ContactPhase.Exit);

    public T Volume<T>(Scene s, string name, Vector3 at)
        where T : Component, new()
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 4) });
        return o.AddComponent<T>();
    }

    private void BuildStart(Scene s)
    {
        s.CreateObject("Keeper").AddComponent<SaveSystem>();
        s.CreateObject("Ads").AddComponent<Ad>();
        Ledger = s.CreateObject("Ledger").AddComponent<MoneySave>();
        Player = s.CreateObject("Player");
        Player.Tag = "Target";
        Player.Add(new CapsuleCollider());
        Player.Transform.Position = new Vector3(10, 5, 7);
        Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Stranger = s.CreateObject("Stranger");
        Stranger.Tag = "Target";
        Stranger.Add(new CapsuleCollider());
        Content?.Invoke(s, this);
    }

    public void Dispose()
    {
        Host.Dispose();
        AdNetwork.Reset();
        SaveSystem.instance = null;
        Ad.ad = null;
        GC.SuppressFinalize(this);
    }
}
