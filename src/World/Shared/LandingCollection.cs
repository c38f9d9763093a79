using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Collects the heap once in the frame a big scene lands, after every other scene start of the build (it is
/// made last). Nearly everything the build made lives as long as the scene: promoted now, while the frame is
/// long anyway, it is old before play, and no collection in play has to move it (in the city that was a
/// 33 ms pause half a minute in).
/// </summary>
public sealed class LandingCollection : Component
{
    /// <summary>Adds the collection to the scene; call at the very end of its build.</summary>
    public static void Add(Scene scene) => scene.CreateObject("Landing collection").AddComponent<LandingCollection>();

    protected override void OnSceneStart()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Enabled = false;
    }
}
