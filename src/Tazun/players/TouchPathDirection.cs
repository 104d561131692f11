using System.Numerics;

namespace Tazun.Players;

/// <summary>
/// Classifies a dice throw gesture: records a drag path of screen points and reads its average direction
/// and its speed. The classes it yields shape the dice animation only, never the numbers.
/// </summary>
public sealed class TouchPathDirection
{
    /// <summary>How hard the dice were thrown. Written as a number.</summary>
    public enum Strength
    {
        Weak = 0,
        Strong = 1,
    }

    /// <summary>Which way the dice were thrown. Written as a number.</summary>
    public enum Direction
    {
        Left = -2,
        StraightLeft = -1,
        Straight = 0,
        StraightRight = 1,
        Right = 2,
    }

    /// <summary>One recorded pointer event of a drag.</summary>
    public struct DragInfo
    {
        /// <summary>Screen position in pixels (origin bottom-left, y up).</summary>
        public Vector2 Pos;

        /// <summary>Movement since the previous pointer event, in pixels.</summary>
        public Vector2 Delta;

        /// <summary>Engine time in seconds when the point was recorded.</summary>
        public float TimeAdded;

        public DragInfo(Vector2 pos, Vector2 delta, float timeAdded)
        {
            Pos = pos;
            Delta = delta;
            TimeAdded = timeAdded;
        }
    }

    /// <summary>A range of angles from straight up, in degrees; an angle a is inside when start &lt;= a &lt; end.</summary>
    public readonly struct ThrowCone
    {
        public readonly int m_StartAngleLeft;
        public readonly int m_EndAngleRight;
        public readonly Direction m_Direction;

        public ThrowCone(int startAngleLeft, int endAngleRight, Direction direction)
        {
            m_StartAngleLeft = startAngleLeft;
            m_EndAngleRight = endAngleRight;
            m_Direction = direction;
        }

        public bool Contains(float angle) => angle >= m_StartAngleLeft && angle < m_EndAngleRight;
    }

    /// <summary>The five directions in cone order, left to right.</summary>
    public static readonly Direction[] Directions = [Direction.Left, Direction.StraightLeft, Direction.Straight, Direction.StraightRight, Direction.Right];

    readonly Func<float> m_Now;
    readonly List<DragInfo> m_Path = [];
    readonly List<ThrowCone> m_ThrowCones = new(5);
    float m_StartDragTime;

    /// <param name="now">the engine clock in seconds, read for every time stamp and duration</param>
    public TouchPathDirection(Func<float> now)
    {
        m_Now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public IReadOnlyList<DragInfo> Path => m_Path;

    public IReadOnlyList<ThrowCone> ThrowCones => m_ThrowCones;

    public float StartDragTime => m_StartDragTime;

    /// <summary>Sum of the lengths of every point's delta.</summary>
    public float DragDistance
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < m_Path.Count; i++)
            {
                sum += m_Path[i].Delta.Length();
            }

            return sum;
        }
    }

    /// <summary>Seconds since the path began.</summary>
    public float DragDuration => m_Now() - m_StartDragTime;

    public float DistancePerSecond => _Speed(DragDistance, DragDuration);

    /// <summary>Clears the path and builds the five cones that split <paramref name="forwardConeAngle"/> evenly around straight up.</summary>
    public void Init(float forwardConeAngle)
    {
        m_Path.Clear();
        m_ThrowCones.Clear();
        int half = (int)MathF.Round(forwardConeAngle * 0.5f, MidpointRounding.AwayFromZero);
        int width = (int)MathF.Round(forwardConeAngle / Directions.Length, MidpointRounding.AwayFromZero);
        int start = -half;
        foreach (Direction d in Directions)
        {
            m_ThrowCones.Add(new ThrowCone(start, start + width, d));
            start += width;
        }
    }

    /// <summary>Begins a new path: its start time is now and it holds no point.</summary>
    public void Begin()
    {
        m_StartDragTime = m_Now();
        m_Path.Clear();
    }

    public void Stop() => m_Path.Clear();

    public void Clear() => m_Path.Clear();

    public void AddNewPathPosition(DragInfo info) => m_Path.Add(info);

    /// <summary>Drops the newest point older than <paramref name="minDragTimeToThrow"/> and every point before it.</summary>
    public void UpdatePath(float minDragTimeToThrow)
    {
        float now = m_Now();
        for (int i = m_Path.Count - 1; i >= 0; i--)
        {
            if (now > m_Path[i].TimeAdded + minDragTimeToThrow)
            {
                m_Path.RemoveRange(0, i + 1);
                return;
            }
        }
    }

    /// <summary>
    /// Classifies the path. False (Weak, Straight) with no more points than <paramref name="minValidPathPointCount"/>
    /// or below the weak speed; otherwise the strength by the strong speed, and true only when the average
    /// direction falls into a cone (Straight and false otherwise, the strength kept).
    /// </summary>
    public bool TryRollDice(float minValidPathPointCount, float weakThrowPointThreshold, float strongThrowSpeedThreshold, out Direction dir, out Strength str)
    {
        dir = Direction.Straight;
        str = Strength.Weak;
        if (!(m_Path.Count > minValidPathPointCount))
        {
            return false;
        }

        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < m_Path.Count; i++)
        {
            sum += m_Path[i].Delta;
        }

        Vector2 average = sum / m_Path.Count;
        float speed = _Speed(DragDistance, m_Now() - m_StartDragTime);
        if (speed < weakThrowPointThreshold)
        {
            return false;
        }

        str = speed >= strongThrowSpeedThreshold ? Strength.Strong : Strength.Weak;

        // A drag that ends where it began has no direction: no cone can hold it.
        return GetAngleDegrees(new Vector2(0f, 1f), average) is float angle && TryFindDirectionFromAngleDegrees(angle, out dir);
    }

    /// <summary>The first cone, in cone order, that holds the angle; Straight and false when none does.</summary>
    public bool TryFindDirectionFromAngleDegrees(float angle, out Direction direction)
    {
        for (int i = 0; i < m_ThrowCones.Count; i++)
        {
            if (m_ThrowCones[i].Contains(angle))
            {
                direction = m_ThrowCones[i].m_Direction;
                return true;
            }
        }

        direction = Direction.Straight;
        return false;
    }

    /// <summary>
    /// The signed angle from <paramref name="a"/> to <paramref name="b"/> in degrees: with a = up, drags to the
    /// left are negative and to the right positive. Null when either vector has no direction.
    /// </summary>
    public static float? GetAngleDegrees(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() <= 0f || b.LengthSquared() <= 0f || !float.IsFinite(b.X) || !float.IsFinite(b.Y))
        {
            return null;
        }

        a = Vector2.Normalize(a);
        b = Vector2.Normalize(b);

        // Rounding can carry a dead-straight flick's dot product past 1, where arccos has no value.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 57.29578f;
        return (a.X * b.Y) - (a.Y * b.X) > 0f ? -angle : angle;
    }

    // A path with distance but no duration (the controller throw measures from its own release) is
    // infinitely fast; one without distance has no speed at all.
    static float _Speed(float distance, float duration)
    {
        if (duration > 0f)
        {
            return distance / duration;
        }

        return distance > 0f ? float.PositiveInfinity : 0f;
    }
}
