using Mirelo.Engine;
using Mirelo.Packages.Clock;

namespace Mirelo.Game;

/// <summary>A button that asks every clock display's options to tidy its object hierarchy.</summary>
public class CleanUpAll : Component
{
    private readonly List<DisplayOptions> found = new();

    public void CleanupScene()
    {
        found.Clear();
        Runtime.FindObjectsOfType(found);
        for (int i = 0; i < found.Count; i++)
        {
            found[i].CleanUpHierarchy();
        }
        found.Clear();
    }
}
