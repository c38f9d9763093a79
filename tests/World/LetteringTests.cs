using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>Sign lettering: merged blocks must light exactly the glyph's cells, once each, facing the reader.</summary>
public sealed class LetteringTests
{
    [Fact]
    public void EveryGlyphLightsExactlyItsCellsOnceFacingTheReader()
    {
        foreach (var (ch, rows) in Lettering.Glyphs)
        {
            var b = new MeshBuilder();
            // One-metre cells facing +z: the reader in front sees -x as right (the same way the signs read on screen).
            Lettering.Add(b, ch.ToString(), Vector3.Zero, Vector3.UnitZ, 1f, Rgba.White);
            var m = b.ToMesh("glyph");
            float area = 0f;
            var lit = new bool[rows.Length, 5];
            for (int t = 0; t < m.TriangleCount; t++)
            {
                var p0 = m.Positions[m.Indices[3 * t]];
                var p1 = m.Positions[m.Indices[3 * t + 1]];
                var p2 = m.Positions[m.Indices[3 * t + 2]];
                var cross = Vector3.Cross(p1 - p0, p2 - p0);
                Assert.True(cross.Z > 0f, $"'{ch}': triangle {t} faces away from the reader");
                area += cross.Length() / 2f;
                for (int r = 0; r < rows.Length; r++)
                {
                    for (int c = 0; c < 5; c++)
                    {
                        // Near the cell's centre (off any block's diagonal): columns run from x = 2 (left) to -2
                        // (right), rows from y = 3 down to -3.
                        var p = new Vector2(2.1f - c, 3.13f - r);
                        lit[r, c] |= Inside(p, new(p0.X, p0.Y), new(p1.X, p1.Y), new(p2.X, p2.Y));
                    }
                }
            }
            int count = 0;
            for (int r = 0; r < rows.Length; r++)
            {
                for (int c = 0; c < 5; c++)
                {
                    bool want = rows[r][c] == '#';
                    count += want ? 1 : 0;
                    Assert.True(want == lit[r, c], $"'{ch}': row {r} column {c} should be {(want ? "lit" : "dark")}");
                }
            }
            // Covering every lit cell with no more area than they have means no block overlaps another.
            Assert.Equal(count, area, 3);
        }
    }

    [Fact]
    public void TheCommaHangsBelowTheLineThePointSitsOn()
    {
        static (Vector3 Min, Vector3 Max) Shape(string text)
        {
            var b = new MeshBuilder();
            Lettering.Add(b, text, Vector3.Zero, Vector3.UnitZ, 1f, Rgba.White);
            var m = b.ToMesh(text);
            return (m.Bounds.Min, m.Bounds.Max);
        }
        var comma = Shape(",");
        var point = Shape(".");
        // Read at a distance, a comma must keep its tail: a head as big as the point's and more below the line.
        Assert.True(comma.Min.Y <= point.Min.Y - 2f, $"the comma reaches {comma.Min.Y}, the point {point.Min.Y}");
        Assert.True(comma.Max.Y >= point.Max.Y, "the comma's head sits lower than the point");
    }

    [Fact]
    public void LinesAreCentredAndMeasuredInCells()
    {
        Assert.Equal(0, Lettering.Cells(""));
        Assert.Equal(5, Lettering.Cells("A"));
        Assert.Equal(5 + 1 + 3 + 5, Lettering.Cells("A B"));
        var b = new MeshBuilder();
        Lettering.Add(b, "DOCK", new Vector3(10f, 2f, 0f), Vector3.UnitZ, 0.1f, Rgba.White);
        var box = b.ToMesh("dock").Bounds;
        Assert.Equal(10f, (box.Min.X + box.Max.X) / 2f, 3);
        Assert.Equal(2f, (box.Min.Y + box.Max.Y) / 2f, 3);
        Assert.Equal(Lettering.Cells("DOCK") * 0.1f, box.Max.X - box.Min.X, 3);
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }
}
