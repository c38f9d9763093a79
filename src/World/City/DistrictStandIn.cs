using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The plain far view of a district's buildings, drawn while that district's part is not loaded and hidden
/// while it is, so the skyline never has holes and is never drawn twice.
/// </summary>
public sealed class DistrictStandIn : Component
{
    /// <summary>Scene name of the district part this stands in for.</summary>
    public string Part = "";

    private MeshRenderer? drawn;

    protected override void OnSceneStart()
    {
        drawn = GetComponent<MeshRenderer>();
        Refresh();
    }

    // Main thread, each frame: a handful of name compares, no garbage.
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (drawn != null)
        {
            drawn.Enabled = !Runtime.Scenes.IsLoaded(Part);
        }
    }
}
