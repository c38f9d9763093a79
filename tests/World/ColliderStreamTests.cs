/*
 * Checks that a ColliderStream has ground ready under bodies while the rest of the field is still
 * loading, and that colliders still waiting already count for navigation. Start builds a scene
 * with the streamed field and a player near one corner, and lets each test add its own objects
 * before the scene runs. Physics queries then tell which blocks have arrived, and Waiting tells
 * how many have not.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

public sealed class ColliderStreamTests
{
    // 64 × 64 one-metre cells of rolling ground, in 8 × 8 blocks; the far corner block is out of reach.
    private static Heightfield Hills()
    {
        var f = new Heightfield(65, 65, 1f, Vector3.Zero);
        for (int j = 0; j < 65; j++)
        {
            for (int i = 0; i < 65; i++)
            {
                // Both waves swing by one around 2, so heights stay between 0 and 4.
                f[i, j] = 2f + MathF.Sin(i * 0.3f) + MathF.Cos(j * 0.2f);
            }
        }
        return f;
    }

    private static bool OutOfReach(float x, float z) => x > 56f && z > 56f;

    private static bool Reached(float x, float z) => !OutOfReach(x, z);

    /// <summary>Walks along +z a couple of metres a frame and notes every physics step that finds no ground under it.</summary>
    private sealed class Walker : Component
    {
        public int Misses;

        protected override void OnFrame() => Transform.Position += new Vector3(0f, 0f, 2f);

        protected override void OnPhysicsStep()
        {
            var p = Transform.Position;
            // The field ends at z = 64, so missing ground beyond it is not a miss. From z = 2 at 2
            // m a frame the walker gets there in 31 frames, within the first 40 stepped below.
            if (p.Z < 64f && !Runtime.Physics.GroundHeight(p.X, p.Z, out _, LayerMask.Everything))
            {
                Misses++;
            }
        }
    }

    private static HeadlessHost Start(Heightfield field, Action<Scene, ColliderStream> more)
    {
        var h = new HeadlessHost(inMemorySettings: true) { FrameTime = 0.02f };
        h.Register("t", 0, scene =>
        {
            var stream = ColliderStream.AddGround(scene.CreateObject("Ground"), field, 8, Reached);
            // With no time allowance the stream still brings in at least a block a frame, so the
            // counts below do not hang on the speed of the machine.
            stream.BudgetMilliseconds = 0f;
            var player = scene.CreateObject("Player");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(4f, 3f, 4f);
            player.Add(new RigidBody { IsKinematic = true });
            more(scene, stream);
        });
        h.Start("t");
        return h;
    }

    [Fact]
    public void GroundIsUnderEveryBodyFromTheFirstFrameAndTheRestArrivesBlockByBlock()
    {
        var field = Hills();
        Walker? walker = null;
        using var h = Start(field, (scene, _) =>
        {
            var far = scene.CreateObject("Far animal");
            far.Transform.Position = new Vector3(50f, 3f, 2f);
            far.Add(new RigidBody { IsKinematic = true });
            walker = far.AddComponent<Walker>();
        });
        var physics = h.Runtime.Physics;
        var stream = (ColliderStream)h.Runtime.All<ColliderStream>()[0];

        Assert.True(physics.GroundHeight(4f, 4f, out float y, LayerMask.Everything));
        Assert.Equal(field.SampleHeight(4f, 4f), y, 1e-3f);
        // Halfway between the two bodies nothing has come in yet: the rest waits its turn.
        Assert.False(physics.GroundHeight(36f, 36f, out _, LayerMask.Everything));
        // The field has 64 blocks, 63 without the unreachable corner, and those near the two
        // bodies are in from the start.
        int waiting = stream.Waiting;
        Assert.InRange(waiting, 40, 60);

        // The far body walks the length of the field while blocks arrive one a frame: never without ground.
        h.Step(40);
        Assert.Equal(0, walker!.Misses);
        Assert.True(stream.Waiting <= Math.Max(0, waiting - 40), $"{stream.Waiting} of {waiting} still waiting");

        h.Step(40);
        Assert.Equal(0, stream.Waiting);
        Assert.False(stream.Enabled);
        // Samples fall at 0.5, 7.5 and so on up to 63.5. Only 56.5 and 63.5 lie beyond 56, so four
        // of the hundred points are in the corner block and must find no ground.
        for (float z = 0.5f; z < 64f; z += 7f)
        {
            for (float x = 0.5f; x < 64f; x += 7f)
            {
                Assert.Equal(!OutOfReach(x, z), physics.GroundHeight(x, z, out y, LayerMask.Everything));
                if (!OutOfReach(x, z))
                {
                    Assert.Equal(field.SampleHeight(x, z), y, 1e-3f);
                }
            }
        }
    }

    [Fact]
    public void APlantColliderWaitingItsTurnAlreadyBlocksTheNavigationBake()
    {
        var field = Hills();
        NavSurface? nav = null;
        using var h = Start(field, (scene, stream) =>
        {
            var batch = new ColliderBatch(16f);
            batch.Prism(new Vector3(40.5f, 0f, 40.5f), 2f, 6f, 6, cap: true);
            batch.Build(scene, "Rocks", stream: stream);
            // Water at -10 is below the lowest ground, and the steepest slope is about 20 degrees
            // against a limit of 60, so only the rock can make a point unwalkable.
            nav = scene.CreateObject("Navigation").Add(new NavSurface { Ground = field, Settings = new NavBakeSettings { WaterLevel = -10f, SlopeLimit = 60f } });
        });
        var rock = (MeshCollider)h.Runtime.All<MeshCollider>()[0];
        Assert.True(rock.Pending);
        // The ray misses the ground as well as the rock, because the block beneath it is also
        // still waiting.
        Assert.False(h.Runtime.Physics.Raycast(new Vector3(40.5f, 20f, 40.5f), -Vector3.UnitY, out var hit, 30f, LayerMask.Everything), hit.Collider?.Name);

        var grid = nav!.WaitReady();
        // The rock's rim, where its sides stand.
        Assert.False(grid.IsWalkable(new Vector3(42.5f, 0f, 40.5f)));
        Assert.True(grid.IsWalkable(new Vector3(30.5f, 0f, 30.5f)));
    }
}
