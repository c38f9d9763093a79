using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

public class LayerTests
{
    [Theory]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    [InlineData("ToHome1")]
    public void TriggerVolumesDoNotBlockTheCamerasLineOfSight(string scene)
    {
        using var w = new WorldFixture();
        w.Host.Start(scene);
        var all = w.Runtime.All<Collider>().Cast<Collider>().ToList();
        int triggers = 0;
        foreach (var c in all)
        {
            var o = c.SceneObject;
            if (c.IsTrigger && o.Layer == Layers.Solid)
            {
                // Only an object that also carries a solid collider may keep a trigger on the solid layer.
                var mine = new List<Collider>();
                o.GetComponents(mine);
                Assert.Contains(mine, m => !m.IsTrigger);
            }
            triggers += c.IsTrigger ? 1 : 0;
        }
        Assert.True(triggers > 0);

        // A ray on the camera's mask passes straight through a trigger-only volume.
        var volume = all.First(c => c.IsTrigger && c.SceneObject.Layer == Layers.Triggers && c is BoxCollider or SphereCollider);
        var center = volume.Transform.TransformPoint(volume.Center);
        var from = center + new Vector3(0, 0, -0.2f);
        bool hit = w.Runtime.Physics.Raycast(from, Vector3.UnitZ, out var h, 0.4f, LayerMask.Of(Layers.Solid));
        Assert.False(hit && h.Collider == volume);
    }
}
