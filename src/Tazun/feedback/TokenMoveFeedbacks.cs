/*
 * Plays a token's movement on the board, the puff that hides or reveals tokens, and the banner for
 * a go-back. A move works out its path, length and average speed when built and places the token
 * in OnStart. OnUpdate then advances it and turns the reached path point into board locations, to
 * decide whom to hide ahead and whom to show behind. Those switches go to the feedback controller
 * as separate puff steps, whose callback changes the active flag part-way through the effect.
 * OnEnd settles what an early finish would leave open: the final pose, the last reveal or a
 * callback not yet run.
 */
using System.Globalization;
using System.Numerics;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Players;
using Tazun.Resources;
using Tazun.Utils;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Cameras;
using Vesk.Engine.Templates;

namespace Tazun.Feedback;

/// <summary>
/// One token's travel along its lane: a piecewise Bezier path through the travelled locations (backwards for a
/// go-back, still facing forward), sped up at the start, slowed before the end and blended into the final pose,
/// with a little noise in speed and heading. Only one token shows on a space: arriving hides the ones standing
/// there behind a puff, leaving brings them back. The model has moved the player already; this only shows it.
/// </summary>
internal sealed class FeedbackTokenMove : IFeedback
{
    /// <summary>
    /// Given to both the length measurement and the travel along the curve, so the total and the
    /// steps taken along it are worked out to the same tolerance.
    /// </summary>
    const float TOLERANCE = 0.0001f;
    const string CHANNEL = "TokenMove";

    readonly GameContext m_GameContext;
    readonly string m_PlayerId;
    readonly List<BoardLocation> m_BoardLocations;
    readonly bool m_MovingBack;
    readonly Board m_Board;
    readonly TokenView? m_Token;
    readonly Transform? m_Transform;
    readonly Vector3[] m_PathPoints = [];
    readonly float m_TotalDistance;
    readonly float m_SpeedAverage;
    readonly Vector3 m_EndPosition;
    readonly Quaternion m_EndRotation = Quaternion.Identity;
    /// <summary>
    /// Ids of other players whose tokens this move owes a reveal: those found hidden on the
    /// starting space and those met on the way. An id leaves the list when its space is left
    /// behind.
    /// </summary>
    readonly List<string> m_PoofedIds = [];
    readonly MoveSettings m_MoveSettings;
    /// <summary>
    /// Index in m_PathPoints of the current cubic's first point, not a count of curves: a curve
    /// uses this point and the three after it.
    /// </summary>
    int m_CurrentSegment;
    float m_SegmentProgress;
    /// <summary>
    /// Starts as NOT_DONE so that a move without a usable path or a living token already counts as
    /// finished.
    /// </summary>
    int m_TravelResult = Bezier.NOT_DONE;
    float m_DistanceTravelled;
    float m_SpeedUpTime;
    /// <summary>
    /// Latched once slowing begins, so noise in the speed can't switch the move back to cruising.
    /// </summary>
    bool m_SlowingDown;
    float m_SlowDownEntryThrottle;
    /// <summary>
    /// Seconds of slowing left. It is filled in OnStart but counts down only while m_SlowingDown is
    /// set, because zero ends the move.
    /// </summary>
    float m_SlowDownTime;

    public FeedbackTokenMove(GameContext gameContext, string? playerId, List<BoardLocation>? boardLocations, bool goBack, bool isEnd)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        m_PlayerId = playerId ?? string.Empty;
        // Copied, so later changes to the caller's list don't shift the indices used during the
        // move. The order is that of travel, also for a go-back.
        m_BoardLocations = boardLocations is null ? [] : [.. boardLocations];
        m_MovingBack = goBack;
        m_MoveSettings = new MoveSettings(gameContext.PresentationRandom);
        m_Board = gameContext.DataStore.GetBoard();
        m_Token = FeedbackViews.BoardView(gameContext)?.GetTokenView(playerId);
        m_Transform = m_Token?.transform;
        TokenPath? path = m_Token?.Path?.TokenPath;
        // Leaves the path empty and the speed zero; OnStart, _Travel and OnEnd check the point
        // count and then leave the token's pose alone.
        if (path is null || m_BoardLocations.Count == 0)
        {
            return;
        }

        // A go-back is computed as the forward path over the same spaces and its points are then
        // reversed, so the token retraces that curve. Only this local list is turned round;
        // m_BoardLocations still begins where the token stands.
        List<BoardLocation> locations = goBack ? Enumerable.Reverse(m_BoardLocations).ToList() : m_BoardLocations;
        List<Vector3> points = path.DeterminePath(locations, isEnd);
        if (goBack)
        {
            points.Reverse();
        }

        m_PathPoints = [.. points];
        m_TotalDistance = m_PathPoints.Length > 1 ? Bezier.GetLength(m_PathPoints, TOLERANCE) : 0f;
        if (m_PathPoints.Length > 1)
        {
            m_EndPosition = m_PathPoints[^1];
            // The last two points give the final direction. For a go-back the difference is taken
            // the other way round, so the token doesn't end up facing where it came from.
            Vector3 along = goBack ? m_PathPoints[^2] - m_PathPoints[^1] : m_PathPoints[^1] - m_PathPoints[^2];
            m_EndRotation = _Look(along);
        }

        // The first location is the starting space, so n counts the spaces moved. Longer moves get
        // less time per space: n up to 2 gives 0.475 s, n = 7 gives 0.425 s and n of 12 or more
        // gives 0.375 s. Seven spaces are thus paced for 2.975 s, before speeding up, slowing and
        // noise. With n = 0 the speed stays zero and no division takes place.
        int n = m_BoardLocations.Count - 1;
        float timePerSpace = _Lerp(m_MoveSettings.maxTimePerSpace, m_MoveSettings.minTimePerSpace, Math.Clamp((n - 2) / 10f, 0f, 1f));
        m_SpeedAverage = n > 0 && timePerSpace > 0f ? m_TotalDistance / (timePerSpace * n) : 0f;
    }

    public string PlayerId => m_PlayerId;

    public bool MovingBack => m_MovingBack;

    public IReadOnlyList<Vector3> PathPoints => m_PathPoints;

    public float TotalDistance => m_TotalDistance;

    public float SpeedAverage => m_SpeedAverage;

    public Vector3 EndPosition => m_EndPosition;

    public Quaternion EndRotation => m_EndRotation;

    public IReadOnlyList<string> PoofedIds => m_PoofedIds;

    public void OnStart(FeedbackController controller)
    {
        if (m_PathPoints.Length > 1 && m_Transform is { IsAlive: true } t)
        {
            t.localPosition = m_PathPoints[0];
            Vector3 along = m_MovingBack ? m_PathPoints[0] - m_PathPoints[1] : m_PathPoints[1] - m_PathPoints[0];
            t.localRotation = _Look(along);
            m_DistanceTravelled = 0f;
            m_SpeedUpTime = 0f;
            // Together with the full slow-down time this makes IsFinished false, so the move runs
            // until a travel step or the slow-down ends it.
            m_TravelResult = Bezier.DONE;
            m_SlowDownTime = m_MoveSettings.m_DecelerateTime;
            m_CurrentSegment = 0;
            m_SegmentProgress = 0f;
        }

        // An earlier arrival may have hidden this token.
        if (m_Token is { IsAlive: true } token && !token.gameObject.activeInHierarchy)
        {
            _Poof(token, false);
        }

        if (m_BoardLocations.Count > 0)
        {
            // Tokens already hidden on the starting space were not hidden by this move, but
            // leaving must reveal them, so their ids are taken over here. Visible tokens there are
            // left out.
            GamePlayer?[] players = m_GameContext.GameData.Players ?? [];
            foreach (GamePlayer? other in players)
            {
                if (other?.PlayerId is not { } id || id == m_PlayerId || !_IsSameBoardpace(m_Board, other.BoardLocation, m_BoardLocations[0]))
                {
                    continue;
                }

                if (FeedbackViews.BoardView(m_GameContext)?.GetTokenView(id) is { IsAlive: true } hidden && !hidden.gameObject.activeSelf)
                {
                    m_PoofedIds.Add(id);
                }
            }
        }
    }

    public void OnUpdate(float dt)
    {
        // A NaN or infinite step would stay in the accumulated distance and timers for the rest of
        // the move.
        if (!float.IsFinite(dt))
        {
            return;
        }

        // Travel comes first because both location indices below are read from the segment it
        // reaches.
        _Travel(dt);
        // Six path points count as one space, two cubics of three points each. Segments 0 and 3
        // give index 1, the space being approached; segment 6 gives index 2. This runs at each
        // update, and the ids already listed keep a token from puffing twice.
        _HideTokensOn((m_CurrentSegment + 6) / 6);
        if (m_CurrentSegment >= 1)
        {
            // Integer division rounds towards zero, so segments 3 to 9 give 0 and reveal the
            // starting space, while 12 gives 1. Segment 0 would give -1, hence the check above:
            // the start is revealed only once the token is past its first curve.
            int behind = (m_CurrentSegment - 6) / 6;
            if (behind < m_BoardLocations.Count)
            {
                _ShowTokensOn(behind);
            }
        }
    }

    /// <summary>
    /// Two ways to end: the slow-down has run out, or the last travel step didn't return DONE. The
    /// second also ends a move with slowing turned off.
    /// </summary>
    public bool IsFinished() => m_SlowDownTime <= 0f || m_TravelResult != Bezier.DONE;

    public void OnEnd()
    {
        if (m_BoardLocations.Count > 1)
        {
            // The updates don't get this far: with three locations and 13 points the last segment
            // is 9, which reveals only index 0. The last space but one is therefore revealed here,
            // and the one arrived at keeps its tokens hidden.
            _ShowTokensOn(m_BoardLocations.Count - 2);
        }

        if (m_PathPoints.Length > 1 && m_Transform is { IsAlive: true } t)
        {
            // Set exactly, since the curve, the noise or a move ended early may leave the token
            // short of its final pose.
            t.localPosition = m_EndPosition;
            t.localRotation = m_EndRotation;
        }
    }

    public override string ToString() => "[FeedbackTokenMove " + m_PlayerId + (m_MovingBack ? " back" : string.Empty) + "]";

    void _Travel(float dt)
    {
        if (m_PathPoints.Length < 2 || m_Transform is not { IsAlive: true } t)
        {
            return;
        }

        float throttle = _Throttle(dt);
        float d = throttle * m_SpeedAverage * dt;
        m_TravelResult = Bezier.Travel(m_PathPoints, m_CurrentSegment, m_SegmentProgress, d, out int segment, out float endT, TOLERANCE);
        // On NOT_DONE the last good segment and progress are kept, and the token is still placed
        // from them below.
        if (m_TravelResult != Bezier.NOT_DONE)
        {
            m_CurrentSegment = segment;
            m_SegmentProgress = endT;
        }

        m_DistanceTravelled += d;
        // A cubic needs four points, so an index without three more after it can't be split.
        if (m_CurrentSegment < 0 || m_CurrentSegment + 3 >= m_PathPoints.Length)
        {
            return;
        }

        // Splitting the curve at the current progress yields the position, which is the first
        // point of the right half, and the direction, taken between the control points on either
        // side of it.
        Bezier.SplitSegment(m_PathPoints, m_CurrentSegment, m_SegmentProgress, out Vector3[] left, out Vector3[] right);
        Vector3 position = right[0];
        Vector3 heading = right[1] - left[2];
        if (m_MovingBack)
        {
            heading = -heading;
        }

        // Brought to unit length first, so the noise added to X has the same weight whatever the
        // size of the curve. A direction too short to normalise falls back to +Z.
        heading = heading.LengthSquared() > 1e-12f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        heading.X += m_MoveSettings.m_RockingNoiseSettings.Update(dt);
        Quaternion rotation = _Look(heading);
        if (m_SlowingDown && m_MoveSettings.m_BlendEnding)
        {
            // u runs from 0 to 1 over the slow-down and is squared, so the pull towards the final
            // pose starts gently: half-way through, u = 0.5 and the blend is 0.25. At u = 1 the
            // token is at the end position, even if the travelled distance falls short of it.
            float u = 1f - Math.Clamp(m_SlowDownTime / m_MoveSettings.m_DecelerateTime, 0f, 1f);
            float m = u * u;
            position += (m_EndPosition - position) * m;
            rotation = Quaternion.Normalize(Quaternion.Lerp(rotation, m_EndRotation, Math.Clamp(m, 0f, 1f)));
        }

        t.localPosition = position;
        t.localRotation = rotation;
    }

    /// <summary>
    /// Returns the factor on the average speed for this update and advances the speed-up and
    /// slow-down clocks, so it must be called once per update.
    /// </summary>
    float _Throttle(float dt)
    {
        float noise = m_MoveSettings.m_MovingNoiseSettings.Update(dt);
        if (!m_SlowingDown)
        {
            float throttle = 1f + noise;
            if (m_MoveSettings.m_EnableAccelerate && m_SpeedUpTime < m_MoveSettings.m_AccelerateTime)
            {
                m_SpeedUpTime += dt;
                // Ramps from standstill to the noisy cruising factor: 0.1 s into the 0.5 s
                // speed-up gives a fifth of it.
                throttle = _Lerp(0f, throttle, Math.Clamp(m_SpeedUpTime / m_MoveSettings.m_AccelerateTime, 0f, 1f));
            }

            // Slowing evenly from speed v to zero over time T covers v * T / 2, which is where the
            // 0.5 comes from. At speed 4 and factor 1 slowing starts with 4 * 0.75 * 0.5 = 1.5
            // units left.
            if (!(m_MoveSettings.m_EnableDecelerate && m_TotalDistance - m_DistanceTravelled < throttle * m_SpeedAverage * m_MoveSettings.m_DecelerateTime * 0.5f))
            {
                return throttle;
            }

            m_SlowingDown = true;
            // Slowing starts from the factor reached at this moment, noise included, so the speed
            // doesn't jump. The code below already applies the first slowing step in the same
            // update.
            m_SlowDownEntryThrottle = throttle;
            m_SlowDownTime = m_MoveSettings.m_DecelerateTime;
        }

        m_SlowDownTime -= dt;
        return _Lerp(m_SlowDownEntryThrottle, 0f, 1f - Math.Clamp(m_SlowDownTime / m_MoveSettings.m_DecelerateTime, 0f, 1f));
    }

    void _HideTokensOn(int index)
    {
        if (index < 0 || index >= m_BoardLocations.Count)
        {
            return;
        }

        BoardLocation location = m_BoardLocations[index];
        if (m_Board.GetSpace(location, true) is null)
        {
            return;
        }

        foreach (GamePlayer? other in m_GameContext.GameData.Players ?? [])
        {
            if (other?.PlayerId is not { } id || id == m_PlayerId || m_PoofedIds.Contains(id) || !_IsSameBoardpace(m_Board, other.BoardLocation, location))
            {
                continue;
            }

            M.Log(CHANNEL, "poofed player " + id);
            // Listed even if the token isn't visible now, so the player is handled once and is
            // still revealed when the space is left.
            m_PoofedIds.Add(id);
            if (FeedbackViews.BoardView(m_GameContext)?.GetTokenView(id) is { IsAlive: true } token && token.gameObject.activeInHierarchy && token.enabled)
            {
                _Poof(token, true);
            }
        }
    }

    void _ShowTokensOn(int index)
    {
        if (index < 0 || index >= m_BoardLocations.Count)
        {
            return;
        }

        BoardLocation location = m_BoardLocations[index];
        // Runs backwards because RemoveAt shifts the later entries. Ids of players on other spaces
        // stay listed for a later call.
        for (int i = m_PoofedIds.Count - 1; i >= 0; i--)
        {
            string id = m_PoofedIds[i];
            if (m_GameContext.GameData.GetGamePlayerFromId(id) is not { } other || !_IsSameBoardpace(m_Board, other.BoardLocation, location))
            {
                continue;
            }

            M.LogF(CHANNEL, "unpoofed player {0} on location {1}", id, string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", location.section, location.space));
            if (FeedbackViews.BoardView(m_GameContext)?.GetTokenView(id) is { IsAlive: true } token)
            {
                _Poof(token, false);
            }

            m_PoofedIds.RemoveAt(i);
        }
    }

    void _Poof(TokenView token, bool hide)
    {
        // Without a controller there is nothing to play the puff, so the token is switched at
        // once.
        if (m_GameContext.FeedbackController is not { } controller)
        {
            token.gameObject.SetActive(!hide);
            return;
        }

        GameObject target = token.gameObject;
        if (hide)
        {
            controller.AppendAsync(new FeedbackAudio(AudioFiles.SFX_TOKEN_PUFF));
        }

        // The token keeps its present state until the callback runs. By then the object may have
        // been destroyed, hence the check inside.
        controller.AppendAsync(new FeedbackTokenPoof(token.transform.position, () =>
        {
            if (target.IsAlive)
            {
                target.SetActive(!hide);
            }
        }));
    }

    /// <summary>Two locations on one board space: their spaces have the same grid id (lanes can share a space).</summary>
    static bool _IsSameBoardpace(Board board, BoardLocation location0, BoardLocation location1) =>
        board.GetSpace(location0, true) is { } a && board.GetSpace(location1, true) is { } b && a.id == b.id;

    // The token stands upright: only the heading's turn about the vertical counts.
    static Quaternion _Look(Vector3 along)
    {
        // Dropping the height keeps a sloping path from tilting the token. A flat direction
        // shorter than about 1e-6 has no usable heading and gives no rotation, as normalising a
        // zero vector would produce NaN.
        Vector3 flat = new(along.X, 0f, along.Z);
        return flat.LengthSquared() < 1e-12f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    static float _Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    /// <summary>The travel's tuning.</summary>
    public sealed class MoveSettings
    {
        public bool m_EnableAccelerate = true;
        public float m_AccelerateTime = 0.5f;
        public bool m_EnableDecelerate = true;
        public float m_DecelerateTime = 0.75f;
        public float maxTimePerSpace = 0.475f;
        public float minTimePerSpace = 0.375f;
        public bool m_BlendEnding = true;
        public NoiseSettings m_MovingNoiseSettings;
        public NoiseSettings m_RockingNoiseSettings;

        public MoveSettings(IRandomSource random)
        {
            // Each layer lists amplitude, then shortest and longest interval in seconds. The
            // amplitudes add up to 0.325, so the cruising factor stays between about 0.675 and
            // 1.325 and the token doesn't run backwards.
            m_MovingNoiseSettings = new NoiseSettings(random, [new(0.15f, 0.04f, 0.17f), new(0.125f, 0.04f, 0.12f), new(0.05f, 0.35f, 0.75f)]);
            // At most 0.015 is added to the X of a unit heading: under one degree of turn when
            // moving along Z, and next to none when moving along X.
            m_RockingNoiseSettings = new NoiseSettings(random, [new(0.005f, 0.01f, 0.1f), new(0.01f, 0.25f, 0.75f)]);
        }
    }

    /// <summary>Layers of smoothed random values added together (presentation random: nothing stored).</summary>
    public sealed class NoiseSettings
    {
        public bool Enabled = true;
        public NoiseLayer[] NoiseLayers = [];
        readonly IRandomSource m_Random;

        public NoiseSettings(IRandomSource random)
        {
            m_Random = random ?? throw new ArgumentNullException(nameof(random));
        }

        public NoiseSettings(IRandomSource random, NoiseLayer[] layers)
            : this(random)
        {
            NoiseLayers = layers ?? [];
        }

        public float Update(float dt)
        {
            if (!Enabled)
            {
                return 0f;
            }

            float sum = 0f;
            foreach (NoiseLayer layer in NoiseLayers)
            {
                sum += layer.Update(dt, m_Random);
            }

            return sum;
        }

        public sealed class NoiseLayer
        {
            public bool Enabled = true;
            public float Amplitude = 1f;
            public float UpdateIntervalMin;
            public float UpdateIntervalMax;
            float m_UpdateInterval;
            float m_TargetAmplitude;
            float m_CurrentAmplitude;
            float m_Timer;

            public NoiseLayer()
            {
            }

            public NoiseLayer(float amplitude, float updateIntervalMin, float updateIntervalMax)
            {
                Amplitude = amplitude;
                UpdateIntervalMin = updateIntervalMin;
                UpdateIntervalMax = updateIntervalMax;
            }

            public float Update(float dt, IRandomSource random)
            {
                if (!Enabled)
                {
                    return 0f;
                }

                m_Timer -= dt;
                // The timer starts at zero, so the first update already picks a target and an
                // interval.
                if (m_Timer <= 0f)
                {
                    m_UpdateInterval = random.Range(UpdateIntervalMin, UpdateIntervalMax);
                    m_TargetAmplitude = random.Range(-1f, 1f);
                    m_Timer = m_UpdateInterval;
                }

                // Share of the interval that has passed: 0 just after a new target is picked, so
                // the value doesn't jump, and 0.5 with 0.05 s left of 0.1 s. A zero interval gives
                // 1 and goes straight to the target.
                float p = m_UpdateInterval > 0f ? Math.Clamp(1f - (m_Timer / m_UpdateInterval), 0f, 1f) : 1f;
                // Moves from the present value, not from the one at the interval's start, so the
                // steps compound and the value nears its target early. It can't overshoot, as the
                // share stays within 0 and 1.
                m_CurrentAmplitude += ((m_TargetAmplitude * Amplitude) - m_CurrentAmplitude) * p;
                return m_CurrentAmplitude;
            }
        }
    }
}

/// <summary>
/// A puff over a token: the effect plays at the token's place, the callback (which hides or shows the token) runs
/// when the puff covers it, and the effect goes at 0.85 of its loop. Without the effect the callback runs at the
/// next update and the step ends.
/// </summary>
internal sealed class FeedbackTokenPoof(Vector3 worldPosition, System.Action? onFullyObscured) : IFeedback
{
    GameObject? m_Effect;
    Animator? m_PoofAnimator;
    bool m_TriggeredCallback;

    public void OnStart(FeedbackController controller)
    {
        Template? template = ResourceManager.LoadResource<Template>("GE_TokenPoof", "Templates/3D/", "vfx", "ingame", true);
        if (template is null)
        {
            // With no effect, here or after the failed instantiation below, IsFinished is true at
            // once, and the callback is left to OnUpdate or OnEnd.
            return;
        }

        try
        {
            m_Effect = template.Instantiate();
        }
        catch (TemplateException e)
        {
            M.LogError("TokenMove", e.Message);
            return;
        }

        m_Effect.transform.position = worldPosition;
        m_PoofAnimator = m_Effect.GetComponentInChildren<Animator>(true);
    }

    public void OnUpdate(float dt)
    {
        // The animator is read only after _HasEffect has confirmed it, which is what makes the
        // null-forgiving mark valid. At half the loop the token can change unseen.
        if (!m_TriggeredCallback && (!_HasEffect() || GetCurrentAnimatorTime(m_PoofAnimator!, 0) >= 0.5f))
        {
            _Callback();
        }
    }

    public bool IsFinished() => !_HasEffect() || GetCurrentAnimatorTime(m_PoofAnimator!, 0) >= 0.85f;

    public void OnEnd()
    {
        // Makes sure the token is switched even if the step ends before half the loop; otherwise
        // it would keep its old visibility.
        if (!m_TriggeredCallback)
        {
            _Callback();
        }

        if (m_Effect is { IsAlive: true } effect)
        {
            GameObject.Destroy(effect);
        }

        m_Effect = null;
        m_PoofAnimator = null;
    }

    /// <summary>The current state's normalised time on the layer, modulo 1 (the fraction of the current loop).</summary>
    public static float GetCurrentAnimatorTime(Animator animator, int layer)
    {
        float t = animator.GetCurrentAnimatorStateInfo(layer).normalizedTime;
        // Keeps the fraction only: 1.6 loops gives 0.6.
        return t - MathF.Floor(t);
    }

    bool _HasEffect() => m_Effect is { IsAlive: true } && m_PoofAnimator is { IsAlive: true };

    void _Callback()
    {
        // Set before the call, so the callback can't be started a second time from OnUpdate or
        // OnEnd.
        m_TriggeredCallback = true;
        onFullyObscured?.Invoke();
    }
}

/// <summary>The go-back banner: its sound, then after a moment the shared banner with "Go back!".</summary>
internal sealed class FeedbackGoBackATurn : FeedbackQueue
{
    public const float TOKEN_DUR = 0.25f;
    public const float UNVEIL_WAIT_FACTOR = 0.95f;

    public FeedbackGoBackATurn(GameContext gc)
    {
        Add(new FeedbackInitView(gc));
        Add(new FeedbackAudio(AudioFiles.SFX_GO_BACK_ATURN));
        Add(new FeedbackWait(0.1f));
        Add(new FeedbackShowFrame(gc));
    }

    static GoBackATurnView? _View(GameContext gameContext) => FeedbackViews.BoardPhaseView(gameContext)?.GoBackATurnView;

    /// <summary>Keeps the go-back view; the view is set up by its owner, so this does nothing else.</summary>
    public sealed class FeedbackInitView(GameContext gameContext) : FeedbackAtEnd
    {
        readonly GoBackATurnView? m_GoBackATurnView = _View(gameContext);

        public GoBackATurnView? View => m_GoBackATurnView;

        public override void OnEnd()
        {
        }
    }

    public sealed class FeedbackShowFrame : FeedbackQueue
    {
        public FeedbackShowFrame(GameContext gameContext)
        {
            // Waits 0.25 * 0.95 = 0.2375 s, on top of the 0.1 s queued after the sound.
            Add(new FeedbackWait(TOKEN_DUR * UNVEIL_WAIT_FACTOR));
            Add(new FeedbackShowBanner(gameContext));
        }

        /// <summary>Starts as a queue of the banner's show step, made (with its texts) when it starts.</summary>
        public sealed class FeedbackShowBanner(GameContext gameContext)
            : FeedbackViewStepAtStart<GoBackATurnView>(_View(gameContext), v => v.FEEDBACK_ShowBanner());
    }

    /// <summary>Resets the token curse view at its end.</summary>
    public sealed class ResetView(GameContext gameContext) : FeedbackAtEnd
    {
        /// <summary>
        /// Looked up when the step is built, while the reset comes at its end; the view may be gone
        /// by then, so OnEnd checks it again.
        /// </summary>
        readonly TokenCurseChangeView? m_TokenCurseChangeView = FeedbackViews.BoardPhaseView(gameContext)?.TokenCurseChangeView;

        public override void OnEnd()
        {
            if (m_TokenCurseChangeView is { IsAlive: true } view)
            {
                view.ResetView();
            }
        }
    }
}

/// <summary>Waits, then hides the go-back banner (its hide step made when this is built).</summary>
internal sealed class FeedbackHideBannerGoBackATurn : FeedbackQueue
{
    public FeedbackHideBannerGoBackATurn(GameContext gameContext, float timeToWait)
    {
        Add(new FeedbackWait(timeToWait));
        // Decided at build time: if the view isn't there yet, the queue consists of the wait
        // alone.
        if (FeedbackViews.BoardPhaseView(gameContext)?.GoBackATurnView is { IsAlive: true } view)
        {
            Add(view.FEEDBACK_HideBanner());
        }
    }
}
