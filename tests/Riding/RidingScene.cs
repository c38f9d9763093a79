using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Horse;
using Mirelo.World;

namespace Mirelo.Tests.Riding;

/// <summary>
/// A flat field with the real player rig and one saddled horse facing +z from the origin. Ground east of
/// x = 40 drops into deep water; a test may add walls.
/// </summary>
internal sealed class RidingScene : IDisposable
{
    public RidingScene(Action<Scene>? extra = null, float heading = 0f)
    {
        Host = new HeadlessHost(inMemorySettings: true);
        Host.Register("ride", 0, Layers.TriggersApart(s =>
        {
            var ctx = WorldKit.Begin(s, new SceneLook(), Ground);
            PlayerRig.Create(ctx, new Vector3(-6f, 0f, 0f), 90f);
            Player = ctx.Player!;
            var prompts = RidingPlacement.RidingView(ctx)!;
            Horse = RidingPlacement.Horse(ctx, prompts, "Horse", Vector3.Zero, heading, HorseRig.Bay, 4, lowestGround: -0.8f);
            extra?.Invoke(s);
        }));
        Host.Start("ride");
    }

    public static float Ground(float x, float z) => x > 40f ? -3f : 0f;

    public HeadlessHost Host { get; }

    public SceneObject Player { get; private set; } = null!;

    public HorseController Horse { get; private set; } = null!;

    public ChangeCamera Modes => Host.Find<ChangeCamera>()!;

    /// <summary>Walks the player up to the horse's left side and presses the mount prompt.</summary>
    public void Mount()
    {
        Player.Transform.Position = Horse.Transform.Position + Horse.Transform.Right * -1.3f;
        Host.Step(3);
        Host.Press(nameof(HorseRider.MountNearest)).Step(2);
    }

    public void Dispose() => Host.Dispose();
}
