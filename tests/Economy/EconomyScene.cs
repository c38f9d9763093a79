using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Tests.Economy;

/// <summary>
/// A small gameplay scene: the ledger object with its labels, reward panel and reward sound, a player
/// body tagged "Player" with a "Target" collider, and whatever a test adds. The player walks by being
/// moved; physics reports the contacts. Its ads are quiet (nothing fills) unless a test brings its own
/// ad settings.
/// </summary>
internal sealed class EconomyScene : IDisposable
{
    public const string Name = "eco";

    private readonly List<Action<Scene, EconomyScene>> extras = new();

    public EconomyScene(string? dataDirectory = null, AdSettings? ads = null)
    {
        Host = new HeadlessHost(dataDirectory, extras: [ads ?? new AdSettings { Mode = AdMode.Off }]);
        Host.Register(Name, 0, Build);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public MoneySave Ledger => Host.Find<MoneySave>()!;

    public SceneObject LedgerObject => Ledger.SceneObject;

    public SceneObject Player { get; private set; } = null!;

    public SceneObject Target { get; private set; } = null!;

    /// <summary>Where the player waits, away from everything.</summary>
    public static readonly Vector3 Away = new(-500, 0, -500);

    /// <summary>A fresh ad network and no ad placement left over from another test.</summary>
    public static void ForgetAds()
    {
        AdNetwork.Reset();
        Ad.ad = null;
    }

    public EconomyScene With(Action<Scene, EconomyScene> add)
    {
        extras.Add(add);
        return this;
    }

    public EconomyScene Start()
    {
        Host.Start(Name);
        return this;
    }

    /// <summary>Moves the player's body (and its "Target" collider) and runs two physics steps.</summary>
    public void MoveTo(Vector3 p)
    {
        Player.Transform.Position = p;
        Host.Step(3);
    }

    public static SceneObject Trigger(Scene scene, string name, Vector3 at, float size = 2f)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return o;
    }

    /// <summary>A hidden panel with a button bound to an operation (the take and buy buttons).</summary>
    public static SceneObject ButtonPanel(Scene scene, string name, Component target, string operation)
    {
        var canvas = scene.CreateObject(name + " canvas");
        canvas.AddComponent<Canvas>();
        var o = canvas.CreateChild(name);
        o.AddComponent<Panel>();
        o.CreateChild("button").AddComponent<ScreenButton>().Bind(target, operation).Key = Key.E;
        o.SetActive(false);
        return o;
    }

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene)
    {
        var canvas = scene.CreateObject("hud");
        canvas.AddComponent<Canvas>();
        var ledger = scene.CreateObject("ledger");
        var sound = ledger.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("reward", new float[441], 44100);
        var m = new MoneySave
        {
            textwood = canvas.CreateChild("wood").AddComponent<TextLabel>(),
            textstone = canvas.CreateChild("stone").AddComponent<TextLabel>(),
            textpox = canvas.CreateChild("pox").AddComponent<TextLabel>(),
            textgold = canvas.CreateChild("gold").AddComponent<TextLabel>(),
            rewardpanel = canvas.CreateChild("reward panel"),
        };
        m.rewardpanel.AddComponent<Panel>();
        ledger.Add(m);

        Player = scene.CreateObject("player");
        Player.Tag = "Player";
        Player.Transform.Position = Away;
        var body = Player.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        Player.AddComponent<CapsuleCollider>();
        Target = Player.CreateChild("target");
        Target.Tag = "Target";
        Target.AddComponent<SphereCollider>().Radius = 0.4f;

        foreach (var add in extras)
        {
            add(scene, this);
        }
    }
}
