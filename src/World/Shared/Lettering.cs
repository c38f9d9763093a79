using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Words made of geometry for signs and boards: a 5 × 7 block font (the comma hangs below the line) whose lit
/// cells are merged into a few rectangles, one quad each, so a word costs a few dozen triangles and goes into a
/// mesh (no texture).
/// </summary>
public static class Lettering
{
    internal static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        // A round head on the line and a tail hanging below it, so "50,000" never reads as "50.000".
        [','] = [".....", ".....", ".....", ".....", ".....", "..##.", "..##.", "...#.", "..#.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", "..#.."],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['\''] = ["..#..", "..#..", ".#...", ".....", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [':'] = [".....", "..#..", ".....", ".....", ".....", "..#..", "....."],
        ['>'] = ["#....", ".#...", "..#..", "...#.", "..#..", ".#...", "#...."],
        ['<'] = ["....#", "...#.", "..#..", ".#...", "..#..", "...#.", "....#"],
    };

    private static readonly Dictionary<string[], List<(int, int, int, int)>> blocks = new();

    /// <summary>
    /// A glyph's lit cells as rectangles (columns c0..c1, rows r0..r1, ends exclusive): runs along rows stacked
    /// while the next rows repeat them, or runs down columns widened while the next columns do, whichever
    /// needs fewer (an H is three blocks by columns, five by rows).
    /// </summary>
    private static List<(int, int, int, int)> Blocks(string[] rows)
    {
        lock (blocks)
        {
            if (blocks.TryGetValue(rows, out var done))
            {
                return done;
            }
            var byRows = Merge(rows.Length, 5, (r, c) => rows[r][c] == '#');
            var byColumns = Merge(5, rows.Length, (c, r) => rows[r][c] == '#');
            var list = byRows.Count <= byColumns.Count ? byRows : byColumns.ConvertAll(b => (b.Item3, b.Item4, b.Item1, b.Item2));
            blocks[rows] = list;
            return list;
        }
    }

    /// <summary>Greedy rectangles over a grid of lines × cells: (cell0, cell1, line0, line1), ends exclusive.</summary>
    private static List<(int, int, int, int)> Merge(int lines, int cells, Func<int, int, bool> lit)
    {
        var list = new List<(int, int, int, int)>();
        var used = new bool[lines, cells];
        for (int r = 0; r < lines; r++)
        {
            int k = 0;
            while (k < cells)
            {
                if (!lit(r, k) || used[r, k])
                {
                    k++;
                    continue;
                }
                int start = k;
                while (k < cells && lit(r, k) && !used[r, k])
                {
                    k++;
                }
                int end = r + 1;
                while (end < lines && Same(lit, end, cells, start, k) && !used[end, start])
                {
                    end++;
                }
                for (int rr = r; rr < end; rr++)
                {
                    for (int cc = start; cc < k; cc++)
                    {
                        used[rr, cc] = true;
                    }
                }
                list.Add((start, k, r, end));
            }
        }
        return list;
    }

    /// <summary>Whether a line holds exactly the run from start to end (lit there, unlit just outside it).</summary>
    private static bool Same(Func<int, int, bool> lit, int line, int cells, int start, int end)
    {
        for (int c = start; c < end; c++)
        {
            if (!lit(line, c))
            {
                return false;
            }
        }
        return (start == 0 || !lit(line, start - 1)) && (end == cells || !lit(line, end));
    }

    /// <summary>Width of a line of text in cells (each glyph 5 wide, one cell between glyphs, spaces 3).</summary>
    public static int Cells(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            n += text[i] == ' ' ? 3 : 6;
        }
        return Math.Max(0, n - 1);
    }

    /// <summary>
    /// Adds a line of text centred on center, on a plane facing along normal (horizontal), cells of the given
    /// size; capitals only (lower case is drawn as capitals, unknown characters as gaps).
    /// </summary>
    public static void Add(MeshBuilder b, string text, Vector3 center, Vector3 normal, float cell, Rgba color)
    {
        var n = Vector3.Normalize(new Vector3(normal.X, 0f, normal.Z));
        // Seen from the front with y up, n × y points to the reader's right (as Props.Facade has it).
        var right = Vector3.Cross(n, Vector3.UnitY);
        var up = Vector3.UnitY;
        float width = Cells(text) * cell;
        var origin = center - right * (width / 2f) + up * (3.5f * cell);
        float x = 0f;
        foreach (char raw in text)
        {
            char c = char.ToUpperInvariant(raw);
            if (c == ' ')
            {
                x += 3 * cell;
                continue;
            }
            if (Glyphs.TryGetValue(c, out var rows))
            {
                foreach (var (c0, c1, r0, r1) in Blocks(rows))
                {
                    var a = origin + right * (x + c0 * cell) - up * (r0 * cell);
                    var bR = origin + right * (x + c1 * cell) - up * (r0 * cell);
                    var h = up * ((r1 - r0) * cell);
                    Props.QuadFacing(b, a, bR, bR - h, a - h, n, color);
                }
            }
            x += 6 * cell;
        }
    }
}
