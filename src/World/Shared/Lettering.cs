using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Words made of geometry for signs and boards: a 5 × 7 block font, each row's runs of lit cells one quad,
/// so a word costs a few dozen triangles and merges into the sign's own mesh (no texture, no extra draw).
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
        [','] = [".....", ".....", ".....", ".....", ".....", "..#..", ".#..."],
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

    /// <summary>A glyph's lit cells as rectangles (columns c0..c1, rows r0..r1, ends exclusive): runs of a row, stacked down while the rows below repeat them.</summary>
    private static List<(int, int, int, int)> Blocks(string[] rows)
    {
        lock (blocks)
        {
            if (blocks.TryGetValue(rows, out var done))
            {
                return done;
            }
            var list = new List<(int, int, int, int)>();
            var used = new bool[rows.Length, 5];
            for (int r = 0; r < rows.Length; r++)
            {
                int k = 0;
                while (k < 5)
                {
                    if (rows[r][k] != '#' || used[r, k])
                    {
                        k++;
                        continue;
                    }
                    int start = k;
                    while (k < 5 && rows[r][k] == '#' && !used[r, k])
                    {
                        k++;
                    }
                    int end = r + 1;
                    while (end < rows.Length && Same(rows[end], start, k) && !used[end, start])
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
            blocks[rows] = list;
            return list;
        }
    }

    /// <summary>Whether a row holds exactly the run from start to end (lit there, unlit just outside it).</summary>
    private static bool Same(string row, int start, int end)
    {
        for (int c = start; c < end; c++)
        {
            if (row[c] != '#')
            {
                return false;
            }
        }
        return (start == 0 || row[start - 1] != '#') && (end == 5 || row[end] != '#');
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
