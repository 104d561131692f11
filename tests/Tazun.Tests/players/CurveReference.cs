using System.Numerics;

namespace Tazun.Tests.Players;

/// <summary>
/// Reference values for curve tests, computed in double precision from the Bernstein form and by dense
/// sampling, independently of the toolkit under test.
/// </summary>
internal static class CurveReference
{
    public const int SAMPLES_PER_PIECE = 20000;

    public static (double x, double y, double z) Point(Vector3[] p, int i, double t)
    {
        double u = 1 - t;
        double b0 = u * u * u, b1 = 3 * u * u * t, b2 = 3 * u * t * t, b3 = t * t * t;
        return (
            (b0 * p[i].X) + (b1 * p[i + 1].X) + (b2 * p[i + 2].X) + (b3 * p[i + 3].X),
            (b0 * p[i].Y) + (b1 * p[i + 1].Y) + (b2 * p[i + 2].Y) + (b3 * p[i + 3].Y),
            (b0 * p[i].Z) + (b1 * p[i + 1].Z) + (b2 * p[i + 2].Z) + (b3 * p[i + 3].Z));
    }

    public static Vector3 PointF(Vector3[] p, int i, double t)
    {
        (double x, double y, double z) = Point(p, i, t);
        return new Vector3((float)x, (float)y, (float)z);
    }

    public static double Distance((double x, double y, double z) a, (double x, double y, double z) b)
    {
        double dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return Math.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }

    /// <summary>Arc length of the piece at offset i between parameters t0 and t1, by a dense polyline.</summary>
    public static double ArcLength(Vector3[] p, int i, double t0, double t1, int samples = SAMPLES_PER_PIECE)
    {
        double length = 0;
        (double x, double y, double z) previous = Point(p, i, t0);
        for (int k = 1; k <= samples; k++)
        {
            (double x, double y, double z) next = Point(p, i, t0 + ((t1 - t0) * k / samples));
            length += Distance(previous, next);
            previous = next;
        }

        return length;
    }

    /// <summary>Arc length from the curve's start to the position (segment, t).</summary>
    public static double ArcLengthTo(Vector3[] p, int segment, double t)
    {
        double length = 0;
        for (int i = 0; i < segment; i += 3)
        {
            length += ArcLength(p, i, 0, 1);
        }

        return length + ArcLength(p, segment, 0, t);
    }

    public static double Length(Vector3[] p)
    {
        double length = 0;
        for (int i = 0; i < p.Length - 1; i += 3)
        {
            length += ArcLength(p, i, 0, 1);
        }

        return length;
    }

    /// <summary>The smallest distance from q to the curve, by dense sampling, with where it is.</summary>
    public static (double distance, int segment, double t) Closest(Vector3[] p, Vector3 q, int samples = SAMPLES_PER_PIECE)
    {
        (double best, int segment, double t) result = (double.MaxValue, -1, 0);
        (double x, double y, double z) target = (q.X, q.Y, q.Z);
        for (int i = 0; i < p.Length - 1; i += 3)
        {
            for (int k = 0; k <= samples; k++)
            {
                double t = (double)k / samples;
                double d = Distance(Point(p, i, t), target);
                if (d < result.best)
                {
                    result = (d, i, t);
                }
            }
        }

        return result;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
