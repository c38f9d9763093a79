using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Paints the interface's shapes (markers' pointers and badge icons) from triangles, rings and lines:
/// each in a unit square about the command's centre, turned by its rotation. Main thread only.
/// </summary>
internal static class Shapes
{
    public static void Paint(in GuiCommand c)
    {
        var r = c.Rect;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float size = MathF.Min(r.Width, r.Height);
        float a = c.ImageRotation * Mathx.Deg2Rad;
        var f = new Frame(centre, size, MathF.Cos(a), MathF.Sin(a));
        var fill = UiPainter.ToColor(c.Background);
        var line = UiPainter.ToColor(c.TextColor);
        bool outlined = c.TextColor.A > 0f;
        float w = MathF.Max(1.5f, size * 0.08f);
        switch (c.Shape)
        {
            case GuiShape.Disc:
                Raylib.DrawCircleV(centre, size * 0.5f, fill);
                if (outlined)
                {
                    Raylib.DrawRing(centre, size * 0.5f - w, size * 0.5f, 0, 360, 32, line);
                }
                break;
            case GuiShape.Ring:
                Raylib.DrawRing(centre, size * 0.36f, size * 0.5f, 0, 360, 32, fill);
                break;
            case GuiShape.Diamond:
                Polygon(f, fill, line, outlined, w, new(0f, -0.5f), new(0.4f, 0f), new(0f, 0.5f), new(-0.4f, 0f));
                break;
            case GuiShape.Pointer:
                Polygon(f, fill, line, outlined, w, new(0f, -0.5f), new(0.42f, 0.36f), new(0f, 0.18f), new(-0.42f, 0.36f));
                break;
            case GuiShape.Chevron:
                Polygon(f, fill, line, outlined, w, new(0f, -0.42f), new(0.46f, 0.06f), new(0.46f, 0.34f), new(0f, -0.12f), new(-0.46f, 0.34f), new(-0.46f, 0.06f));
                break;
            case GuiShape.Danger:
                Polygon(f, fill, line, outlined, w, new(0f, -0.46f), new(0.5f, 0.42f), new(-0.5f, 0.42f));
                Raylib.DrawLineEx(f.At(0f, -0.16f), f.At(0f, 0.14f), size * 0.1f, line);
                Raylib.DrawCircleV(f.At(0f, 0.27f), size * 0.055f, line);
                break;
            case GuiShape.Gate:
                // A hoop on its foot with the ground under it.
                Raylib.DrawRing(f.At(0f, -0.04f), size * 0.3f, size * 0.44f, 0, 360, 28, fill);
                Raylib.DrawLineEx(f.At(-0.5f, 0.46f), f.At(0.5f, 0.46f), size * 0.08f, fill);
                break;
            case GuiShape.Vehicle:
                // Body, cabin and two wheels.
                Polygon(f, fill, line, outlined, w, new(-0.48f, 0.2f), new(-0.48f, -0.02f), new(-0.22f, -0.08f), new(-0.1f, -0.3f),
                    new(0.22f, -0.3f), new(0.34f, -0.06f), new(0.48f, -0.02f), new(0.48f, 0.2f));
                Raylib.DrawCircleV(f.At(-0.26f, 0.24f), size * 0.13f, line);
                Raylib.DrawCircleV(f.At(0.26f, 0.24f), size * 0.13f, line);
                break;
            case GuiShape.Flag:
                Raylib.DrawLineEx(f.At(-0.3f, -0.48f), f.At(-0.3f, 0.48f), size * 0.09f, line);
                Polygon(f, fill, line, outlined, w * 0.7f, new(-0.26f, -0.46f), new(0.44f, -0.3f), new(-0.26f, -0.02f));
                break;
            case GuiShape.House:
                Polygon(f, fill, line, outlined, w, new(0f, -0.5f), new(0.48f, -0.08f), new(0.36f, -0.08f), new(0.36f, 0.46f),
                    new(-0.36f, 0.46f), new(-0.36f, -0.08f), new(-0.48f, -0.08f));
                break;
            case GuiShape.Square:
                Polygon(f, fill, line, outlined, w, new(-0.42f, -0.42f), new(0.42f, -0.42f), new(0.42f, 0.42f), new(-0.42f, 0.42f));
                break;
            case GuiShape.Horseshoe:
                // Open at the bottom: an arc of a thick ring.
                Raylib.DrawRing(centre, size * 0.24f, size * 0.48f, 135f + c.ImageRotation, 405f + c.ImageRotation, 24, fill);
                break;
            case GuiShape.Stopwatch:
                // Face, crown on top and one hand at ten past: read as a clock even at 16 px.
                Raylib.DrawCircleV(f.At(0f, 0.08f), size * 0.4f, fill);
                Raylib.DrawLineEx(f.At(0f, -0.3f), f.At(0f, -0.46f), size * 0.12f, fill);
                Raylib.DrawLineEx(f.At(-0.13f, -0.49f), f.At(0.13f, -0.49f), size * 0.1f, fill);
                Raylib.DrawLineEx(f.At(0f, 0.08f), f.At(0.17f, -0.12f), size * 0.08f, line.A > 0 ? line : Color.Black);
                Raylib.DrawCircleV(f.At(0f, 0.08f), size * 0.06f, line.A > 0 ? line : Color.Black);
                break;
            case GuiShape.Hand:
                // A palm with three raised fingers: "take it".
                Raylib.DrawCircleV(f.At(0f, 0.16f), size * 0.27f, fill);
                for (int i = -1; i <= 1; i++)
                {
                    Raylib.DrawLineEx(f.At(i * 0.16f, 0.1f), f.At(i * 0.17f, -0.36f), size * 0.14f, fill);
                }
                Raylib.DrawLineEx(f.At(-0.2f, 0.2f), f.At(-0.44f, -0.02f), size * 0.13f, fill);
                break;
        }
    }

    /// <summary>A line of the interface, with round ends so a route of segments joins without gaps.</summary>
    public static void Line(in GuiCommand c)
    {
        var a = new Vector2(c.Rect.X, c.Rect.Y);
        var b = c.ImageCenter;
        var color = UiPainter.ToColor(c.Background);
        float w = MathF.Max(1f, c.ImageScale);
        Raylib.DrawLineEx(a, b, w, color);
        Raylib.DrawCircleV(a, w / 2f, color);
        Raylib.DrawCircleV(b, w / 2f, color);
    }

    /// <summary>A convex polygon given clockwise on screen (y down), filled as a fan, with its outline drawn over it.</summary>
    private static void Polygon(in Frame f, Color fill, Color line, bool outlined, float width, params ReadOnlySpan<Vector2> points)
    {
        Span<Vector2> p = stackalloc Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            p[i] = f.At(points[i].X, points[i].Y);
        }
        var mid = Vector2.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            mid += p[i];
        }
        mid /= p.Length;
        for (int i = 0; i < p.Length; i++)
        {
            Icons.Tri(mid, p[i], p[(i + 1) % p.Length], fill);
        }
        if (outlined)
        {
            for (int i = 0; i < p.Length; i++)
            {
                Raylib.DrawLineEx(p[i], p[(i + 1) % p.Length], width, line);
                Raylib.DrawCircleV(p[i], width / 2f, line);
            }
        }
    }

    /// <summary>A shape's unit square on the screen: its centre, side and turn.</summary>
    private readonly record struct Frame(Vector2 Centre, float Size, float Cos, float Sin)
    {
        public Vector2 At(float x, float y) => Centre + new Vector2(x * Cos - y * Sin, x * Sin + y * Cos) * Size;
    }
}
