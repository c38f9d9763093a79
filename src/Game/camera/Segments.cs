/*
 * Measures how near a point or a segment comes to another segment, by finding the closest position
 * on each as a fraction from 0 to 1 and taking the distance between the two. HeroFade uses the
 * point form for the camera against the hero's body axis. Squared lengths below 1e-9 count as a
 * single point, which keeps the divisions away from zero.
 */
using System.Numerics;

namespace Mirelo.Game;

/// <summary>Distances to line segments, for the camera's close-view fades.</summary>
internal static class Segments
{
    public static float PointDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>The least distance between segments p0–p1 and q0–q1 (closest points, each clamped to its segment).</summary>
    public static float Distance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-9f && e < 1e-9f)
        {
            return r.Length();
        }
        if (a < 1e-9f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-9f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments bring denom to about zero; any s would then do as a start, so
                // 0 is taken and t follows from it.
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    // Holding t at an end of q makes the earlier s stale, so s is solved again for
                    // that end: (b * t - c) / a, with t as 0 here and 1 below.
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }
}
