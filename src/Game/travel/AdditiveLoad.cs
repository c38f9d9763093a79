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

    /// <summary>This volume's last load request, until it has landed.</summary>
    private SceneLoad? pendingLoad;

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
        pendingLoad = Runtime.Scenes.LoadAsync(OpenScene, true);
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
        // A part that is still on its way can't be unloaded yet; asking now would leave it loaded for
        // good once it lands. Its unload waits for the landing instead.
        if (pendingLoad != null)
        {
            if (!pendingLoad.IsDone)
            {
                return;
            }
            pendingLoad = null;
        }
        for (int i = 0; i < scenesToUnload.Count; i++)
        {
            Runtime.Scenes.UnloadAsync(scenesToUnload[i]);
        }
        scenesToUnload.Clear();
    }
}
