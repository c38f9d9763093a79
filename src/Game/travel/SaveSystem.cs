using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The position keeper: one process-wide component that carries where the player left a scene across
/// scene loads, and can write that to "/playerInfo.dat" and read it back. The first copy wins.
/// </summary>
public class SaveSystem : Component
{
    public const string FileName = "/playerInfo.dat";

    /// <summary>Where a trip to the home brings the player back out: the house door in the city.</summary>
    public static readonly Vector3 HomeReturn = new(155.1f, 20.04f, 130.2f);

    /// <summary>Where a save file that names "xxHome" puts the player.</summary>
    public static readonly Vector3 XxHome = new(841.2722f, 1.210763f, 170.8203f);

    /// <summary>The one live keeper of the process; empty (or destroyed) until the first keeper is created.</summary>
    public static SaveSystem? instance;

    public Vector3 pos;
    public bool saved;
    public float rot;
    public string? level;
    public List<string> scenesToUnload = new();

    private bool placeReported;

    protected override void OnCreated()
    {
        if (!Alive(instance))
        {
            SceneObject.KeepAcrossLoads();
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnFrame()
    {
        if (scenesToUnload.Count == 0)
        {
            return;
        }
        for (int i = 0; i < scenesToUnload.Count; i++)
        {
            Runtime.Scenes.UnloadAsync(scenesToUnload[i]);
        }
        scenesToUnload.Clear();
    }

    public void setPos(Vector3 position)
    {
        placeReported = false;
        pos = level == "ToHome1" ? HomeReturn : new Vector3(position.X + 2f, position.Y, position.Z);
    }

    public Vector3 getPos() => pos;

    public void setRot(float heading)
    {
        placeReported = false;
        rot = heading;
    }

    public float getRot() => rot;

    public void setLevel(string? name) => level = name;

    public string? getLevel() => level;

    public void setSaved(bool value) => saved = value;

    public bool isSaved() => saved;

    public void addSceneToUnload(string name) => scenesToUnload.Add(name);

    /// <summary>Writes the save file; a file that can't be written is logged and left as it was.</summary>
    public void Save()
    {
        byte[] bytes = PlayerData.Encode(new PlayerData(pos.X, pos.Y, pos.Z, rot, level));
        try
        {
            Runtime.Files.WriteAtomically(FileName, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"SaveSystem: couldn't write {FileName}: {e.Message}");
        }
    }

    /// <summary>Reads the save file. No file clears <see cref="saved"/>; a bad file is logged and changes nothing.</summary>
    public void Load()
    {
        var files = Runtime.Files;
        bool exists;
        try
        {
            files.ClearStaleTemps(FileName);
            exists = files.Exists(FileName);
        }
        catch (ArgumentException e)
        {
            Log.Error($"SaveSystem: couldn't read {FileName}: {e.Message}");
            return;
        }
        if (!exists)
        {
            saved = false;
            return;
        }
        PlayerData data;
        try
        {
            using var stream = files.Open(FileName);
            if (!PlayerData.TryDecode(stream, out data, out var why))
            {
                Log.Error($"SaveSystem: {FileName} is unreadable: {why}");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveSystem: couldn't open {FileName}: {e.Message}");
            return;
        }
        pos = data.l == "xxHome" ? XxHome : new Vector3(data.x + 2f, data.y, data.z);
        rot = data.r;
        saved = true;
        placeReported = false;
    }

    /// <summary>
    /// Whether <see cref="pos"/> and <see cref="rot"/> can place the player: a save file may hold NaN or
    /// infinite numbers, which would put the player nowhere. Says so once per recorded place.
    /// </summary>
    internal bool HasUsablePlace()
    {
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z) && float.IsFinite(rot))
        {
            return true;
        }
        if (!placeReported)
        {
            placeReported = true;
            Log.Error($"SaveSystem: the recorded place ({pos.X}, {pos.Y}, {pos.Z}; heading {rot}) is not a real position; the scene's own spawn stays");
        }
        return false;
    }
}
