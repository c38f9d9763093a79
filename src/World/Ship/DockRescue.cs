using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;

namespace Mirelo.World;

/// <summary>
/// A player who drops off the dock or the gangway into the deep water of the berth is helped back up: after a
/// moment under the surface he stands on the dock's deck again, beside where he fell, and a line says so. The
/// shallows along the beach are left alone; only the walled water round the dock and the ship counts.
/// </summary>
public sealed class DockRescue : Component
{
    public ThirdPersonCharacter? motor;

    /// <summary>The water round the dock, as x and z ranges.</summary>
    public Rect pen;

    public float waterLevel;

    /// <summary>Feet this far under the surface are out of their depth (the sea edge elsewhere stops a wader at about 1.3 m).</summary>
    public float depth = 1.5f;

    /// <summary>Seconds out of one's depth before the climb back.</summary>
    public float delay = 1.2f;

    /// <summary>The deck's walkway: x of its clear lane, z from the seaward end to the beach, and its height.</summary>
    public float deckX;
    public float deckSouth;
    public float deckNorth;
    public float deckHeight;

    /// <summary>The line shown after the climb, hidden again after <see cref="wordSeconds"/>.</summary>
    public SceneObject? word;
    public float wordSeconds = 3f;

    private float under;
    private float wordLeft;

    /// <summary>How many times the player was put back (for tests).</summary>
    public int Rescues { get; private set; }

    protected override void OnSceneStart() => word?.SetActive(false);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (wordLeft > 0f)
        {
            wordLeft -= dt;
            if (wordLeft <= 0f)
            {
                word?.SetActive(false);
            }
        }
        var m = motor;
        if (m == null || !m.Enabled || !Alive(m))
        {
            under = 0f;
            return;
        }
        var p = m.Transform.Position;
        bool deep = p.Y < waterLevel - depth && p.X >= pen.X && p.X <= pen.Right && p.Z >= pen.Y && p.Z <= pen.Bottom;
        under = deep ? under + dt : 0f;
        if (under < delay)
        {
            return;
        }
        under = 0f;
        m.Teleport(new Vector3(deckX, deckHeight + 0.05f, Math.Clamp(p.Z, deckSouth, deckNorth)));
        Rescues++;
        if (word != null)
        {
            word.SetActive(true);
            wordLeft = wordSeconds;
        }
    }
}
