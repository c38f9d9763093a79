using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The rule that boards, stations and prompts share: a collider with the right tag walks in, the panel
/// shows; it walks out, the panel hides. Other colliders change nothing. Called from trigger contacts.
/// </summary>
public static class PanelZone
{
    public static void Entered(Collider other, string tag, SceneObject? panel) => Set(other, tag, panel, true);

    public static void Left(Collider other, string tag, SceneObject? panel) => Set(other, tag, panel, false);

    private static void Set(Collider other, string tag, SceneObject? panel, bool shown)
    {
        if (other.CompareTag(tag))
        {
            panel?.SetActive(shown);
        }
    }
}
