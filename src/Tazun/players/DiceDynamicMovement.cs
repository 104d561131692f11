using System.Numerics;
using Tazun.Players;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Input;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun;

/// <summary>
/// Picking the dice up before throwing them: a press held on the dice grabs them; they follow the pointer
/// inside a circle round the grab point, spin ever faster and shake, and letting go throws them. A pad (or
/// the keyboard's mapped keys) does the same with its stick and its throw button. Only the throw's classes
/// are decided here; the callbacks get them.
/// </summary>
public sealed class DiceDynamicMovement : Component
{
    static readonly InputAction s_MoveH = new("BoardDiceMoveH", -1, ActionEventType.AxisActive);
    static readonly InputAction s_MoveV = new("BoardDiceMoveV", -1, ActionEventType.AxisActive);
    static readonly InputAction s_RollPressed = new("BoardDiceRoll", -1, ActionEventType.ButtonJustPressed);
    static readonly InputAction s_RollReleased = new("BoardDiceRoll", -1, ActionEventType.ButtonJustReleased);
    static readonly int s_Shake = Animator.StringToHash("Shake");
    static readonly int s_HideArrow = Animator.StringToHash("HideArrow");

    [SerializeField] bool m_EnableClickOffet = false;

    /// <summary>Follow rate of the dice, per second.</summary>
    [SerializeField] float m_FollowSpeed = 1.4f;

    /// <summary>Return rate of the dice to rest, per second.</summary>
    [SerializeField] float m_LerpBackSpeed = 1.4f;

    /// <summary>Radius of the follow circle as a fraction of the screen height.</summary>
    [SerializeField] float m_DragAreaRadiusScalarScreenH = 0.4f;

    /// <summary>The spin factor by charge (0..1): (charge, factor) keys, linear between them.</summary>
    [SerializeField] Vector2[] m_DiceSpinAccelerationCurve = [new(0f, 0.05f), new(0.5f, 0.3f), new(1f, 1f)];

    /// <summary>Degrees per frame at 60 frames a second and factor 1.</summary>
    [SerializeField] float m_SpinSpeed = 350f;

    [SerializeField] float m_MaxShake = 1f;
    [SerializeField] float m_SpinChargeTimeToFull = 3f;
    [SerializeField] float m_ShakeChargeTimeToFull = 3f;
    [SerializeField] int m_ForwardThrowConeAngle = 150;
    [SerializeField] int m_WeakThrowSpeedThreshold = 0;
    [SerializeField] int m_StrongThrowSpeedThreshold = 1200;
    [SerializeField] float m_TouchDownTimeBeforeGrab = 0.2f;
    [SerializeField] float m_MinGrabTimeBeforeThrow = 0.25f;

    /// <summary>The two nodes the grab moves and spins; each rests at local position zero.</summary>
    [SerializeField] Transform[] m_Dice = [];

    [SerializeField] Animator? m_Animator = null;
    [SerializeField] Transform? m_FollowTransform = null;

    /// <summary>Authoring markers of the pointer and of the follow point: emptied and switched off when the component is made, so a player never sees them.</summary>
    [SerializeField] Vesk.Engine.UI.Image? m_MouseSprite = null;
    [SerializeField] Vesk.Engine.UI.Image? m_FollowPointSprite = null;

    bool m_Spin;
    bool m_Follow;
    bool m_ControllerFollow;
    TouchPathDirection? m_TouchPath;
    Vector3[] m_DiceOriginalPositions = [];
    Vector3[] m_Directions = [];
    Vector3 m_FollowOriginalPosition;
    bool m_HasFollowOriginalPosition;
    Vector3 m_FollowMovement;
    Vector3 m_ClickOffsetScreen;
    Vector3 m_DiceStartCentre;
    Vector3 m_ScreenStartPos;
    Vector2 m_PreviousCursorPosition;
    float m_TouchDownTime = -1f;
    float m_SpinValue;
    float m_ShakeValue;
    float m_SpinShakeStartTime;
    IDiceCanvas? m_WorldCanvas;
    Vesk.Engine.Drawing.SceneCamera? m_MainCamera;
    InputPlayer? m_InputPlayer;
    bool m_ControllerInputEnabled = true;
    IRandomSource m_Random = new RandomSource(20_517);

    /// <summary>Called with the throw's classes when the dice are let go.</summary>
    public System.Action<Strength, Direction>? m_RollAction;

    public bool IsFollowing => m_Follow;

    public bool IsControllerFollowing => m_ControllerFollow;

    public bool IsSpinning => m_Spin;

    public bool IsTouchPending => m_TouchDownTime > -1f;

    public float ShakeValue => m_ShakeValue;

    public bool ControllerInputEnabled
    {
        get => m_ControllerInputEnabled;
        set => m_ControllerInputEnabled = value;
    }

    public InputPlayer? InputPlayer
    {
        get => m_InputPlayer;
        set => m_InputPlayer = value;
    }

    public TouchPathDirection TouchPath => m_TouchPath ??= _MakePath();

    /// <summary>The camera the dice are seen through; the world canvas's camera when none is set.</summary>
    public Vesk.Engine.Drawing.SceneCamera? MainCamera
    {
        get => m_MainCamera ?? m_WorldCanvas?.Camera;
        set => m_MainCamera = value;
    }

    /// <summary>Where the spin axes come from: presentation only, never the rules.</summary>
    public void SetRandom(IRandomSource random) => m_Random = random ?? throw new ArgumentNullException(nameof(random));

    public void SetWorldCanvas(IDiceCanvas? worldCanvas) => m_WorldCanvas = worldCanvas;

    public void SetInputPlayer(bool enableInput, InputPlayer? inputPlayer)
    {
        m_ControllerInputEnabled = enableInput;
        m_InputPlayer = inputPlayer;
    }

    public Vesk.Engine.UI.Image? MouseSprite => m_MouseSprite;

    public Vesk.Engine.UI.Image? FollowPointSprite => m_FollowPointSprite;

    protected override void Awake()
    {
        // An image without a sprite still draws a plain square, so the markers are switched off as well.
        foreach (Vesk.Engine.UI.Image? marker in (ReadOnlySpan<Vesk.Engine.UI.Image?>)[m_MouseSprite, m_FollowPointSprite])
        {
            if (marker is not null)
            {
                marker.sprite = null;
                marker.enabled = false;
            }
        }

        m_TouchPath ??= _MakePath();
        m_DiceOriginalPositions = new Vector3[m_Dice.Length];
        m_Directions = new Vector3[m_Dice.Length];
    }

    /// <summary>The current (or last) press on the dice became a grab: its release is the grab's throw, not a tap.</summary>
    public bool GrabbedThisPress { get; private set; }

    /// <summary>A press began on the dice: held long enough, it becomes a grab.</summary>
    public void TouchDownStart()
    {
        m_TouchDownTime = _Now();
        GrabbedThisPress = false;
    }

    /// <summary>The press ended: a grab throws.</summary>
    public void Roll()
    {
        m_TouchDownTime = -1f;
        _StopFollowing();
        _StopSpin();
    }

    public void Reset()
    {
        m_TouchDownTime = -1f;
        GrabbedThisPress = false;
        m_Follow = false;
        m_ControllerFollow = false;
        TouchPath.Clear();
        _StopSpin();
    }

    protected override void Update()
    {
        float now = _Now();
        if (m_TouchDownTime > -1f && now - m_TouchDownTime > m_TouchDownTimeBeforeGrab)
        {
            GrabbedThisPress = true;
            StartFollowing();
            m_TouchDownTime = -1f;
        }

        if (m_Spin)
        {
            _SpinDice(now);
        }

        _FollowFinger();
        _HandleControllerInput();
    }

    /// <summary>The grab: the dice start to follow the pointer from where they are, spinning.</summary>
    public void StartFollowing()
    {
        _TakeDiceStart();
        m_Follow = true;
        Vector3 cursor = _Cursor(false);
        Vector3 anchorScreen = _ToScreen(m_FollowTransform?.position ?? m_DiceStartCentre);
        m_ClickOffsetScreen = new Vector3(anchorScreen.X - cursor.X, anchorScreen.Y - cursor.Y, 0f);
        m_ScreenStartPos = cursor + m_ClickOffsetScreen;
        _StartSpin();
        m_SpinValue = 0f;
        TouchPath.Begin();
        TouchPath.AddNewPathPosition(new TouchPathDirection.DragInfo(new Vector2(cursor.X, cursor.Y), Vector2.Zero, _Now()));
        m_PreviousCursorPosition = new Vector2(cursor.X, cursor.Y);
    }

    void _TakeDiceStart()
    {
        if (m_DiceOriginalPositions.Length != m_Dice.Length)
        {
            m_DiceOriginalPositions = new Vector3[m_Dice.Length];
            m_Directions = new Vector3[m_Dice.Length];
        }

        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < m_Dice.Length; i++)
        {
            m_DiceOriginalPositions[i] = m_Dice[i].position;
            sum += m_DiceOriginalPositions[i];
        }

        m_DiceStartCentre = m_Dice.Length > 0 ? sum / m_Dice.Length : transform.position;
        if (m_FollowTransform is not null)
        {
            m_FollowTransform.position = m_DiceStartCentre;
            if (!m_HasFollowOriginalPosition)
            {
                m_FollowOriginalPosition = m_FollowTransform.position;
                m_HasFollowOriginalPosition = true;
            }
        }
    }

    void _StartSpin()
    {
        for (int i = 0; i < m_Directions.Length; i++)
        {
            m_Directions[i] = new Vector3(m_Random.Range(0.8f, 1.5f), m_Random.Range(-1f, 1f), m_Random.Range(-1f, 1f));
        }

        m_SpinShakeStartTime = _Now();
        m_Spin = true;
    }

    void _SpinDice(float now)
    {
        float charge = Math.Clamp((now - m_SpinShakeStartTime) / MathF.Max(1e-4f, m_SpinChargeTimeToFull), 0f, 1f);
        m_SpinValue = _EvaluateSpinCurve(charge);

        // The spin is tuned in degrees per frame at 60 frames a second; scaled by the frame time it turns
        // the same on any display.
        float frames = gameObject.world.Time.deltaTime * 60f;
        for (int i = 0; i < m_Dice.Length && i < m_Directions.Length; i++)
        {
            Vector3 step = m_Directions[i] * (m_SpinValue * m_SpinSpeed * frames);
            m_Dice[i].localRotation = Quaternion.Normalize(m_Dice[i].localRotation * Transform.QuaternionFromEuler(step));
        }

        if (m_ShakeValue < 1f)
        {
            m_ShakeValue = MathF.Min(1f, (now - m_SpinShakeStartTime) / MathF.Max(1e-4f, m_ShakeChargeTimeToFull));
            m_WorldCanvas?.SetAnimatorTrigger(s_HideArrow);
            m_Animator?.SetFloat(s_Shake, m_MaxShake * m_ShakeValue);
        }
    }

    float _EvaluateSpinCurve(float charge)
    {
        Vector2[] keys = m_DiceSpinAccelerationCurve;
        if (keys.Length == 0)
        {
            return charge;
        }

        if (charge <= keys[0].X)
        {
            return keys[0].Y;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (charge <= keys[i].X)
            {
                float span = keys[i].X - keys[i - 1].X;
                float t = span > 0f ? (charge - keys[i - 1].X) / span : 1f;
                return keys[i - 1].Y + ((keys[i].Y - keys[i - 1].Y) * t);
            }
        }

        return keys[^1].Y;
    }

    void _FollowFinger()
    {
        float dt = gameObject.world.Time.deltaTime;
        if (m_Follow)
        {
            TouchPath.UpdatePath(m_MinGrabTimeBeforeThrow);
            Vector3 cursor = _Cursor(m_EnableClickOffet);
            _MoveTowards(cursor, dt);
            var at = new Vector2(cursor.X, cursor.Y);
            TouchPath.AddNewPathPosition(new TouchPathDirection.DragInfo(at, at - m_PreviousCursorPosition, _Now()));
            m_PreviousCursorPosition = at;
            return;
        }

        if (m_ControllerFollow)
        {
            return;
        }

        float back = Math.Clamp(m_LerpBackSpeed * dt, 0f, 1f);
        foreach (Transform die in m_Dice)
        {
            die.localPosition = Vector3.Lerp(die.localPosition, Vector3.Zero, back);
        }
    }

    // The follow point is pulled toward the cursor with an ease that reaches the rim of the circle when the
    // cursor does and never leaves it; the dice spring after the anchor.
    void _MoveTowards(Vector3 cursor, float dt)
    {
        Vector2 offset = new(cursor.X - m_ScreenStartPos.X, cursor.Y - m_ScreenStartPos.Y);
        float radius = m_DragAreaRadiusScalarScreenH * gameObject.world.Ui.Screen.height;
        float length = offset.Length();
        Vector2 follow = new(m_ScreenStartPos.X, m_ScreenStartPos.Y);
        if (length > 0f && radius > 0f)
        {
            follow += offset / length * (radius * MathF.Sin(MathF.Min(length, radius) / radius * MathF.PI * 0.5f));
        }

        Vesk.Engine.Drawing.SceneCamera? camera = MainCamera;
        Vector3 anchor = camera is null ? m_DiceStartCentre : camera.ScreenToWorldPoint(new Vector3(follow, m_ScreenStartPos.Z));
        if (m_FollowTransform is not null)
        {
            m_FollowTransform.position = anchor;
        }

        m_FollowMovement = anchor - (m_HasFollowOriginalPosition ? m_FollowOriginalPosition : m_DiceStartCentre);
        float fraction = m_FollowSpeed * dt;
        for (int i = 0; i < m_Dice.Length && i < m_DiceOriginalPositions.Length; i++)
        {
            m_Dice[i].position = Berp(m_Dice[i].position, m_DiceOriginalPositions[i] + m_FollowMovement, fraction);
        }
    }

    void _StopFollowing()
    {
        if (!m_Follow && !m_ControllerFollow)
        {
            return;
        }

        m_Follow = false;
        m_ControllerFollow = false;
        Strength strength;
        Direction direction;
        if (TouchPath.DragDistance < 0.5f)
        {
            // Held still and let go: a strong throw straight ahead.
            strength = Strength.Strong;
            direction = Direction.Straight;
        }
        else if (TouchPath.TryRollDice(1, m_WeakThrowSpeedThreshold, m_StrongThrowSpeedThreshold, out Direction found, out Strength measured))
        {
            strength = measured == Strength.Weak && m_ShakeValue > 0.5f ? Strength.Strong : measured;
            direction = found;
        }
        else
        {
            strength = m_ShakeValue > 0.5f ? Strength.Strong : Strength.Weak;
            direction = Direction.Straight;
        }

        m_RollAction?.Invoke(strength, direction);
        TouchPath.Clear();
    }

    void _StopSpin()
    {
        m_Spin = false;
        m_SpinValue = 0f;
        m_ShakeValue = 0f;
        m_Animator?.SetFloat(s_Shake, 0f);
        foreach (Transform die in m_Dice)
        {
            die.localRotation = Quaternion.Identity;
        }
    }

    void _HandleControllerInput()
    {
        InputPlayer? player = m_InputPlayer;
        if (!m_ControllerInputEnabled || player is null || !player.IsAlive)
        {
            return;
        }

        player.CheckAxisAction(s_MoveH, out float h);
        player.CheckAxisAction(s_MoveV, out float v);
        h = Math.Clamp(float.IsFinite(h) ? h : 0f, -1f, 1f);
        v = Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f);
        float width = gameObject.world.Ui.Screen.width;
        float height = gameObject.world.Ui.Screen.height;
        m_ScreenStartPos = new Vector3(width * 0.5f, height * 0.2f, _CameraDistance(m_DiceStartCentre));
        var stick = new Vector3((width * 0.5f) + (width * 0.5f * h), (height * 0.2f) + (height * 0.5f * v), m_ScreenStartPos.Z);
        if (player.CheckAction(s_RollPressed))
        {
            _TakeDiceStart();
            m_ScreenStartPos.Z = _CameraDistance(m_DiceStartCentre);
            m_ControllerFollow = true;
            _StartSpin();
            m_SpinValue = 0f;
            TouchPath.Clear();
        }
        else if (m_ControllerFollow && player.CheckAction(s_RollReleased))
        {
            float now = _Now();
            TouchPath.Begin();
            var start = new Vector2(m_ScreenStartPos.X, m_ScreenStartPos.Y);
            var end = new Vector2(stick.X, stick.Y);
            TouchPath.AddNewPathPosition(new TouchPathDirection.DragInfo(start, Vector2.Zero, now - 0.65f));
            TouchPath.AddNewPathPosition(new TouchPathDirection.DragInfo(end, end - start, now));
            m_TouchDownTime = -1f;
            _StopFollowing();
            _StopSpin();
            return;
        }

        if (m_ControllerFollow)
        {
            _MoveTowards(stick, gameObject.world.Time.deltaTime);
        }
    }

    /// <summary>The spring curve: overshoots and settles on <paramref name="end"/> as <paramref name="value"/> goes to 1.</summary>
    public static float Berp(float start, float end, float value)
    {
        float t = Math.Clamp(value, 0f, 1f);
        float f = ((MathF.Sin(t * MathF.PI * (0.2f + (2.5f * t * t * t))) * MathF.Pow(1f - t, 2.2f)) + t) * (1f + (1.2f * (1f - t)));
        return start + ((end - start) * f);
    }

    public static Vector3 Berp(Vector3 start, Vector3 end, float value) =>
        new(Berp(start.X, end.X, value), Berp(start.Y, end.Y, value), Berp(start.Z, end.Z, value));

    Vector3 _Cursor(bool withClickOffset)
    {
        Vector2 mouse = gameObject.world.Ui.Input.MousePosition;
        var cursor = new Vector3(mouse.X, mouse.Y, _CameraDistance(m_DiceStartCentre));
        return withClickOffset ? cursor + m_ClickOffsetScreen : cursor;
    }

    Vector3 _ToScreen(Vector3 world) => MainCamera?.WorldToScreenPoint(world) ?? Vector3.Zero;

    float _CameraDistance(Vector3 world) => MainCamera is { } camera ? camera.WorldToScreenPoint(world).Z : 10f;

    float _Now() => (float)gameObject.world.Time.time;

    TouchPathDirection _MakePath()
    {
        var path = new TouchPathDirection(_Now);
        path.Init(m_ForwardThrowConeAngle);
        return path;
    }
}
