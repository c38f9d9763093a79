using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A streaming volume: the player entering adds <see cref="OpenScene"/> to the running scenes in the
/// background; leaving queues it for unloading on the next per-frame step.
/// </summary>
public class AdditiveLoad : Component
{
    /// <summary>Set per scene; the volume doesn't use it.</summary>
    public SceneObject? Target;

    public string OpenScene = "";

    public bool loaded;

    public List<string> scenesToUnload = new();

    protected override void OnSceneStart()
    {
        loaded = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Target") || loaded)
        {
            return;
        }
        loaded = true;
        Runtime.Scenes.LoadAsync(OpenScene, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Target"))
        {
            return;
        }
        loaded = false;
        scenesToUnload.Add(OpenScene);
    }

    protected override void OnFrame()
    {
        if (scenesToUnload.Count == 0)
        {
            return;
        }
        // A part still on its way is the scene loader's to remember; the list is cleared all the same.
        for (int i = 0; i < scenesToUnload.Count; i++)
        {
            Runtime.Scenes.UnloadAsync(scenesToUnload[i]);
        }
        scenesToUnload.Clear();
    }
}
