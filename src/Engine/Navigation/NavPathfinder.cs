using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// A* over a baked grid (eight neighbours, no cutting past blocked corners), then string-pulled with line
/// of sight so a path bends only where it must. Its work arrays are made once per grid and reused, so a
/// query allocates nothing. One finder per thread.
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly int[] visited;
    private readonly int[] closed;
    private int[] heap = new int[1024];
    private float[] heapKey = new float[1024];
    private int heapCount;
    private int stamp;
    private int[] trail = new int[256];

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.CellCount;
        cost = new float[n];
        parent = new int[n];
        visited = new int[n];
        closed = new int[n];
    }

    public NavGrid Grid => grid;

    /// <summary>Most cells one query may open before it settles for the nearest it reached.</summary>
    public int MaxExpanded { get; set; } = 60000;

    /// <summary>Cells opened by the last query.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a way from start to goal and writes its corners (not the start; the goal, or the nearest reachable
    /// point to it, last) into corners. Returns the number written, 0 if no walkable start or goal is near.
    /// complete is false when the goal could not be reached and the path ends as close as it got.
    /// </summary>
    public int FindPath(Vector3 start, Vector3 goal, Span<Vector3> corners, out bool complete)
    {
        complete = false;
        int s = grid.NearestWalkable(start, 4);
        int g = grid.NearestWalkable(goal, 10);
        if (s < 0 || g < 0 || corners.Length == 0)
        {
            return 0;
        }
        bool goalCellIsGoal = grid.IsWalkable(goal);
        int end = Search(s, g, out complete);
        int count = Trace(end);
        // trail[count-1] is the start cell, trail[0] the end cell.
        var endPoint = complete && goalCellIsGoal ? goal : grid.CellCenter(end);
        return Pull(start, endPoint, count, corners);
    }

    private int Search(int s, int g, out bool complete)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(visited);
            Array.Clear(closed);
            stamp = 1;
        }
        int nx = grid.CountX;
        int gi = g % nx, gj = g / nx;
        heapCount = 0;
        cost[s] = 0f;
        parent[s] = -1;
        visited[s] = stamp;
        Push(s, Heuristic(s % nx, s / nx, gi, gj));
        int best = s;
        float bestH = float.MaxValue;
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == stamp)
            {
                continue;
            }
            closed[cur] = stamp;
            int ci = cur % nx, cj = cur / nx;
            float h = Heuristic(ci, cj, gi, gj);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            if (cur == g)
            {
                complete = true;
                LastExpanded = expanded;
                return g;
            }
            if (++expanded > MaxExpanded)
            {
                break;
            }
            float c0 = cost[cur];
            for (int d = 0; d < 8; d++)
            {
                int di = d switch { 0 => 1, 1 => -1, 4 or 5 => 1, 6 or 7 => -1, _ => 0 };
                int dj = d switch { 2 => 1, 3 => -1, 4 or 6 => 1, 5 or 7 => -1, _ => 0 };
                int ni = ci + di, nj = cj + dj;
                if (!grid.IsWalkable(ni, nj))
                {
                    continue;
                }
                bool diag = di != 0 && dj != 0;
                if (diag && (!grid.IsWalkable(ci + di, cj) || !grid.IsWalkable(ci, cj + dj)))
                {
                    continue;
                }
                int n = nj * nx + ni;
                if (closed[n] == stamp)
                {
                    continue;
                }
                float c = c0 + (diag ? Diagonal : 1f);
                if (visited[n] == stamp && cost[n] <= c)
                {
                    continue;
                }
                visited[n] = stamp;
                cost[n] = c;
                parent[n] = cur;
                Push(n, c + Heuristic(ni, nj, gi, gj));
            }
        }
        complete = false;
        LastExpanded = expanded;
        return best;
    }

    /// <summary>Octile distance, a touch over-weighted so long queries open fewer cells.</summary>
    private static float Heuristic(int i, int j, int gi, int gj)
    {
        int dx = Math.Abs(i - gi), dz = Math.Abs(j - gj);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * Diagonal) * 1.02f;
    }

    private int Trace(int end)
    {
        int count = 0;
        for (int c = end; c >= 0; c = parent[c])
        {
            if (count == trail.Length)
            {
                Array.Resize(ref trail, trail.Length * 2);
            }
            trail[count++] = c;
        }
        return count;
    }

    /// <summary>From the start, walks down the trail and keeps a corner only where the straight line is lost.</summary>
    private int Pull(Vector3 start, Vector3 endPoint, int count, Span<Vector3> corners)
    {
        int written = 0;
        var anchor = start;
        int k = count - 2;
        while (k >= 0 && written < corners.Length - 1)
        {
            var target = k == 0 ? endPoint : grid.CellCenter(trail[k]);
            if (grid.LineOfSight(anchor, target))
            {
                k--;
                continue;
            }
            // The previous cell was the last one in sight: bend there.
            int keep = Math.Min(count - 1, k + 1);
            var corner = grid.CellCenter(trail[keep]);
            if (Vector3.DistanceSquared(corner, anchor) < 1e-4f)
            {
                // Not even the next cell is in sight from here (a grazing start): step to it.
                corner = grid.CellCenter(trail[k]);
                k--;
            }
            corners[written++] = corner;
            anchor = corner;
        }
        corners[written++] = endPoint;
        return written;
    }

    private void Push(int node, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key)
            {
                break;
            }
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heap[i] = node;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = --heapCount;
        if (last > 0)
        {
            int node = heap[last];
            float key = heapKey[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last)
                {
                    break;
                }
                int r = l + 1;
                int m = r < last && heapKey[r] < heapKey[l] ? r : l;
                if (heapKey[m] >= key)
                {
                    break;
                }
                heap[i] = heap[m];
                heapKey[i] = heapKey[m];
                i = m;
            }
            heap[i] = node;
            heapKey[i] = key;
        }
        return top;
    }
}
