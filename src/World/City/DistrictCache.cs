using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Meshes the city makes per district and keeps for the next visit, within a budget: past it, the district
/// used least recently gives all of its back, never one that is loaded (held) and never the one just asked
/// for. A district given back is simply made again on its next visit. Filled by make-ahead workers and read
/// on the main thread, all under one lock.
/// </summary>
public sealed class DistrictCache<TKey>(long budgetBytes) where TKey : notnull
{
    private sealed class Entry
    {
        public readonly Dictionary<TKey, Mesh> Meshes = new();
        public long Bytes;
        public long LastUse;
        public int Holds;
    }

    private readonly Dictionary<int, Entry> districts = new();
    private readonly Lock gate = new();
    private long uses;
    private long bytes;

    /// <summary>Kept bytes past which unheld districts give theirs back.</summary>
    public long BudgetBytes { get; set; } = budgetBytes;

    /// <summary>Bytes kept now, held districts included.</summary>
    public long Bytes
    {
        get
        {
            lock (gate)
            {
                return bytes;
            }
        }
    }

    /// <summary>The district's mesh for the key, made (under the lock) if this cache has none.</summary>
    public Mesh GetOrMake<TArg>(int district, TKey key, TArg arg, Func<TArg, Mesh> make)
    {
        lock (gate)
        {
            var e = Touch(district);
            if (!e.Meshes.TryGetValue(key, out var m))
            {
                m = make(arg);
                e.Meshes[key] = m;
                long b = SizeOf(m);
                e.Bytes += b;
                bytes += b;
                Trim(e);
            }
            return m;
        }
    }

    /// <summary>Whether the district's mesh for the key is kept now.</summary>
    public bool Has(int district, TKey key)
    {
        lock (gate)
        {
            return districts.TryGetValue(district, out var e) && e.Meshes.ContainsKey(key);
        }
    }

    /// <summary>A loaded district holds its meshes: none is given back until it lets go.</summary>
    public void Hold(int district)
    {
        lock (gate)
        {
            Touch(district).Holds++;
        }
    }

    public void Release(int district)
    {
        lock (gate)
        {
            if (districts.TryGetValue(district, out var e) && e.Holds > 0)
            {
                e.Holds--;
                Trim(null);
            }
        }
    }

    /// <summary>What a mesh costs on the heap: its vertex arrays and indices.</summary>
    public static long SizeOf(Mesh m) =>
        m.Positions.Length * 12L + m.Normals.Length * 12L + m.Colors.Length * 4L + (m.UVs?.Length ?? 0) * 8L + m.Indices.Length * 4L;

    private Entry Touch(int district)
    {
        if (!districts.TryGetValue(district, out var e))
        {
            e = new Entry();
            districts[district] = e;
        }
        e.LastUse = ++uses;
        return e;
    }

    private void Trim(Entry? keep)
    {
        while (bytes > BudgetBytes)
        {
            Entry? oldest = null;
            foreach (var (_, e) in districts)
            {
                if (e != keep && e.Holds == 0 && e.Bytes > 0 && (oldest == null || e.LastUse < oldest.LastUse))
                {
                    oldest = e;
                }
            }
            if (oldest == null)
            {
                return;
            }
            bytes -= oldest.Bytes;
            oldest.Bytes = 0;
            oldest.Meshes.Clear();
        }
    }
}

/// <summary>On a loaded district's root: holds its detailed block meshes until the part is unloaded.</summary>
public sealed class DistrictMeshHold : Component
{
    public int District = -1;

    protected override void OnDestroyed()
    {
        if (District >= 0)
        {
            CityMeshes.Detailed.Release(District);
            District = -1;
        }
    }
}
