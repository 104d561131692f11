using System.Globalization;
using System.Numerics;
using Tazun.Players;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Input;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun;

/// <summary>
/// The pair of dice of the board: their animator (shown, rolling on the faces, strength and direction it is
/// given, hidden), the three touch inputs and the controller throw, the two faces and the last throw's
/// classes. Every roll and every hide reports its end through the animator's state hooks; one the animation
/// never reports (a missing state, a broken controller) is reported after <see cref="m_ReportTimeout"/>, so
/// nothing waits on the dice for ever.
/// </summary>
public sealed class DiceController : Component
{
    const string CHANNEL = "Dice";

    static readonly int s_ShowArrow = Animator.StringToHash("ShowArrow");

    [SerializeField] Die[] m_Dice = [];

    [SerializeField] string m_DiceShowParameter = "Show";
    [SerializeField] string m_DiceRollParameter = "Roll";
    [SerializeField] string m_DiceRollStrengthParameter = "Strength";
    [SerializeField] string m_DiceRollDirectionParameter = "Direction";
    [SerializeField] string m_DoubleBranchParameter = "Double";
    [SerializeField] string m_ResetParameter = "IsHidden";

    [SerializeField] Animator? m_DiceAnimator = null;
    [SerializeField] DiceRollTouchControl? m_DiceRollTouchControl = null;
    [SerializeField] DiceTapToRoll? m_DiceTapToRoll = null;
    [SerializeField] DiceDynamicMovement? m_DynamicDiceMovement = null;

    /// <summary>The animator states whose entry means: ready to roll, result shown, double shown, hidden.</summary>
    [SerializeField] string[] m_ReadyToRollStates = ["Ready"];
    [SerializeField] string[] m_ResultStates = ["ResultWeak", "ResultStrong"];
    [SerializeField] string[] m_DoubleResultStates = ["DoubleWeak", "DoubleStrong"];
    [SerializeField] string[] m_HiddenStates = ["Hidden"];

    /// <summary>The roll states, by strength (weak first): a roll asked while a result is still on show starts here.</summary>
    [SerializeField] string[] m_RollStates = ["RollWeak", "RollStrong"];

    /// <summary>Turned about the up axis by the throw's direction, so the roll flies the way it was thrown.</summary>
    [SerializeField] Transform? m_ThrowAim = null;

    /// <summary>Degrees the aim turns per step of direction (Right is two steps).</summary>
    [SerializeField] float m_DirectionYawStep = 16f;

    /// <summary>Seconds after which a roll or a hide is reported even when the animation never reported it.</summary>
    [SerializeField] float m_ReportTimeout = 6f;

    readonly int[] m_Faces = [1, 1];
    readonly OnDiceAnimReadyToRoll m_OnReady = new();
    readonly OnDiceAnimPresentation m_OnResult = new();
    readonly OnDiceAnimDoublePresentation m_OnDouble = new();
    readonly OnDiceAnimHidden m_OnHidden = new();

    // Placed on the roll and ready states for whoever wants those moments; the dice themselves need none of them.
    readonly OnDieFinishedRolling m_OnDieFinishedRolling = new();
    readonly OnDiceRollEnd m_OnDiceRollEnd = new();
    readonly OnAnimOpenHold m_OnReadyHold = new();

    Strength m_RollStrength;
    Direction m_RollDirection;
    bool m_InputEnabled;
    bool m_HooksAdded;
    float m_RollDeadline = -1f;
    bool m_RollIsDouble;
    float m_HideDeadline = -1f;

    /// <summary>Called when a local throw is made (swipe, tap, grab or controller).</summary>
    public System.Action? m_OnRollAction;

    /// <summary>The world canvas whose animator shows the throw hint arrows.</summary>
    public WorldCanvas? DiceArrowsAnimator { get; private set; }

    public int[] Faces => m_Faces;

    public int m_Face1 => m_Faces[0];

    public int m_Face2 => m_Faces[1];

    public Strength RollStrength => m_RollStrength;

    public Direction RollDirection => m_RollDirection;

    public bool IsInputEnabled => m_InputEnabled;

    public IReadOnlyList<Die> Dice => m_Dice;

    public Animator? DiceAnimator => m_DiceAnimator;

    public DiceRollTouchControl? SwipeControl => m_DiceRollTouchControl;

    public DiceTapToRoll? TapSurface => m_DiceTapToRoll;

    public DiceDynamicMovement? DynamicMovement => m_DynamicDiceMovement;

    public OnDiceAnimReadyToRoll OnDiceReadyToRoll => m_OnReady;

    public OnDiceAnimPresentation OnDiceResultPresentation => m_OnResult;

    public OnDiceAnimDoublePresentation OnDiceDoubleResultPresentation => m_OnDouble;

    public OnDiceAnimHidden OnDiceHidden => m_OnHidden;

    /// <summary>Left a roll state (with the state and its layer).</summary>
    public OnDieFinishedRolling OnDieFinishedRolling => m_OnDieFinishedRolling;

    /// <summary>Left a roll state.</summary>
    public OnDiceRollEnd OnDiceRollEnd => m_OnDiceRollEnd;

    /// <summary>The dice have waited for a throw for its delay (once per registration).</summary>
    public OnAnimOpenHold OnReadyHold => m_OnReadyHold;

    /// <summary>A roll was asked for and its result has not been shown yet.</summary>
    public bool IsRollPending => m_RollDeadline >= 0f;

    /// <summary>A hide was asked for and the dice are not gone yet.</summary>
    public bool IsHidePending => m_HideDeadline >= 0f;

    protected override void Awake()
    {
        m_DiceAnimator ??= GetComponentInChildren<Animator>(true);
        m_DiceRollTouchControl ??= GetComponentInChildren<DiceRollTouchControl>(true);
        m_DiceTapToRoll ??= GetComponentInChildren<DiceTapToRoll>(true);
        m_DynamicDiceMovement ??= GetComponentInChildren<DiceDynamicMovement>(true);

        // Our own ends come first, so a report the animation gives clears the pending wait before anyone hears of it.
        m_OnResult.m_TransitionCompleteAction += _RollReported;
        m_OnDouble.m_TransitionCompleteAction += _RollReported;
        m_OnHidden.m_TransitionCompleteAction += _HideReported;

        // The tap surface's click is the tap throw.
        m_DiceTapToRoll?.ClickEvent.AddListener(RollStandard);
        _AddHooks();
    }

    void _AddHooks()
    {
        if (m_HooksAdded || m_DiceAnimator is null)
        {
            return;
        }

        m_HooksAdded = true;
        foreach (string s in m_ReadyToRollStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnReady);
        }

        foreach (string s in m_ResultStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnResult);
        }

        foreach (string s in m_DoubleResultStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnDouble);
        }

        foreach (string s in m_HiddenStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnHidden);
        }

        foreach (string s in m_RollStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnDieFinishedRolling);
            m_DiceAnimator.AddStateHook(s, m_OnDiceRollEnd);
        }

        foreach (string s in m_ReadyToRollStates)
        {
            m_DiceAnimator.AddStateHook(s, m_OnReadyHold);
        }
    }

    /// <summary>The world canvas that shows the hint arrows; the grab hides them through it too.</summary>
    public void SetWorldCanvasRef(WorldCanvas? worldCanvas)
    {
        DiceArrowsAnimator = worldCanvas;
        m_DynamicDiceMovement?.SetWorldCanvas(worldCanvas);
    }

    /// <summary>Presentation randomness of the dice (spin axes of a grab); never the rules' source.</summary>
    public void SetRandom(IRandomSource random) => m_DynamicDiceMovement?.SetRandom(random);

    public void Show(bool withArrows)
    {
        if (m_DiceAnimator is not null)
        {
            m_DiceAnimator.SetBool(m_ResetParameter, false);
            if (m_DiceShowParameter.Length > 0)
            {
                m_DiceAnimator.SetBool(m_DiceShowParameter, true);
            }
        }

        _Aim(Direction.Straight);
        DiceArrowsAnimator?.SetAnimatorBool(s_ShowArrow, withArrows);
    }

    /// <summary>Shows the dice on the faces of a text "a,b"; a text that is not two faces 1 to 6 is logged and leaves the faces.</summary>
    public void Show(string dice, bool withArrows)
    {
        string[] parts = (dice ?? string.Empty).Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b)
            && IsFace(a) && IsFace(b))
        {
            SetDesiredDiceFaces([a, b], true);
        }
        else
        {
            M.LogWarning(CHANNEL, "Not two dice faces: '" + dice + "'");
        }

        Show(withArrows);
    }

    public void Show(int[] faces, bool withArrows)
    {
        SetDesiredDiceFaces(faces, true);
        Show(withArrows);
    }

    /// <summary>Plays the roll chosen by the strength, the direction and whether the faces are a double.</summary>
    public void RollDiceAnimation()
    {
        if (m_DiceRollParameter.Length == 0)
        {
            return;
        }

        DiceArrowsAnimator?.SetAnimatorBool(s_ShowArrow, false);
        m_RollIsDouble = m_Faces[0] == m_Faces[1];
        m_RollDeadline = _Now() + m_ReportTimeout;
        _Aim(m_RollDirection);
        if (m_DiceAnimator is not null)
        {
            // A roll always plays, also on dice that were hidden without a show (a restored turn).
            m_DiceAnimator.SetBool(m_ResetParameter, false);
            m_DiceAnimator.SetBool(m_DiceRollParameter, true);
            m_DiceAnimator.SetInteger(m_DiceRollStrengthParameter, (int)m_RollStrength);
            m_DiceAnimator.SetInteger(m_DiceRollDirectionParameter, (int)m_RollDirection);
            m_DiceAnimator.SetBool(m_DoubleBranchParameter, m_RollIsDouble);

            // The result states leave only when the dice hide: a roll asked while the last result is still on
            // show would never land, so it plays again from the start of its roll.
            int strength = (int)m_RollStrength;
            if ((_IsInState(m_ResultStates) || _IsInState(m_DoubleResultStates)) && strength < m_RollStates.Length)
            {
                m_DiceAnimator.Play(m_RollStates[strength], 0, 0f);
            }
        }

        M.LogF(CHANNEL, "Face1: {0} Face2: {1}", m_Faces[0], m_Faces[1]);
    }

    public void Hide()
    {
        if (m_DiceAnimator is not null)
        {
            if (m_DiceShowParameter.Length > 0)
            {
                m_DiceAnimator.SetBool(m_DiceShowParameter, false);
            }

            if (m_DiceRollParameter.Length > 0)
            {
                m_DiceAnimator.SetBool(m_DiceRollParameter, false);
            }
        }

        // Dice that are gone already will not enter their hidden state again: report at the next frame.
        m_HideDeadline = _IsInHiddenState() ? _Now() : _Now() + m_ReportTimeout;
        m_RollDeadline = -1f;
    }

    public void ResetDice()
    {
        Hide();
        m_DiceAnimator?.SetBool(m_ResetParameter, true);
    }

    /// <summary>Gives each die its face; a face count that differs from the dice is refused and logged.</summary>
    public void SetDiceFaces()
    {
        if (m_Dice.Length != m_Faces.Length)
        {
            M.LogError(CHANNEL, "Dice Count != Given Array of Desired Faces.");
            return;
        }

        for (int i = 0; i < m_Dice.Length; i++)
        {
            m_Dice[i].SetFace(m_Faces[i]);
        }
    }

    /// <summary>Stores the faces (each brought into 1 to 6) and, when asked, shows them at once.</summary>
    public void SetDesiredDiceFaces(int[] faces, bool applyImmediate)
    {
        if (faces is null || faces.Length != m_Faces.Length)
        {
            M.LogError(CHANNEL, "Dice Count != Given Array of Desired Faces.");
            return;
        }

        for (int i = 0; i < faces.Length; i++)
        {
            m_Faces[i] = Math.Clamp(faces[i], 1, 6);
        }

        if (applyImmediate)
        {
            SetDiceFaces();
        }
    }

    /// <summary>Stores a throw's classes, brought into their ranges so the animator always has a roll for them.</summary>
    public void SetThrow(Strength strength, Direction direction)
    {
        m_RollStrength = Enum.IsDefined(strength) ? strength : Strength.Weak;
        m_RollDirection = Enum.IsDefined(direction) ? direction : Direction.Straight;
    }

    /// <summary>Switches every local throw on or off: swipe, die tap, grab and the controller throw of <paramref name="inputPlayer"/>.</summary>
    public void SetTouchControl(bool active, InputPlayer? inputPlayer)
    {
        m_InputEnabled = active;
        if (m_DiceRollTouchControl is not null)
        {
            _SetSwipeTouchInput(active);
            _SetDiceTouchInput(active);
            _SetGrabAndRollTouchInput(active);
            m_DiceTapToRoll?.SetActive(active);
        }

        if (m_DynamicDiceMovement is not null)
        {
            m_DynamicDiceMovement.ControllerInputEnabled = active;
            m_DynamicDiceMovement.InputPlayer = inputPlayer;
        }
    }

    /// <summary>The tap throw: weak and straight.</summary>
    public void RollStandard()
    {
        // A press that became a grab also ends as a click: its release was the grab's throw.
        if (m_DynamicDiceMovement is { GrabbedThisPress: true })
        {
            return;
        }

        m_DiceTapToRoll?.SetActive(false);
        if (!m_InputEnabled)
        {
            return;
        }

        SetThrow(Strength.Weak, Direction.Straight);
        m_OnRollAction?.Invoke();
    }

    void _Roll(Strength strength, Direction direction)
    {
        // A press ends as a grab's throw and, being also a click, as a tap: the first one counts.
        if (!m_InputEnabled)
        {
            return;
        }

        SetThrow(strength, direction);
        m_OnRollAction?.Invoke();
    }

    void _Tapped()
    {
    }

    void _Grabbed(Strength strength, Direction direction)
    {
    }

    void _Swiped(Strength strength, Direction direction)
    {
    }

    void _SetSwipeTouchInput(bool on)
    {
        DiceRollTouchControl swipe = m_DiceRollTouchControl!;
        swipe.m_RollAction -= _Roll;
        swipe.m_RollAction -= _Swiped;
        if (on)
        {
            swipe.m_RollAction += _Roll;
            swipe.m_RollAction += _Swiped;
        }

        swipe.gameObject.SetActive(on);
    }

    void _SetDiceTouchInput(bool on)
    {
        foreach (Die die in m_Dice)
        {
            die.SetTouchInput(on, RollStandard);
        }
    }

    void _SetGrabAndRollTouchInput(bool on)
    {
        DiceDynamicMovement? grab = m_DynamicDiceMovement;
        if (grab is null)
        {
            return;
        }

        m_DiceTapToRoll?.PointerDownEvent.RemoveListener(grab.TouchDownStart);
        m_DiceTapToRoll?.PointerUpEvent.RemoveListener(grab.Roll);
        grab.m_RollAction -= _Roll;
        grab.m_RollAction -= _Grabbed;
        if (!on)
        {
            grab.Reset();
            return;
        }

        m_DiceTapToRoll?.PointerDownEvent.AddListener(grab.TouchDownStart);
        m_DiceTapToRoll?.PointerUpEvent.AddListener(grab.Roll);
        grab.m_RollAction += _Roll;
        grab.m_RollAction += _Grabbed;
    }

    protected override void Update()
    {
        _AddHooks();
        float now = _Now();
        if (m_RollDeadline >= 0f && now >= m_RollDeadline)
        {
            M.LogWarning(CHANNEL, "The dice animation did not show the roll in time; reporting it");
            (m_RollIsDouble ? m_OnDouble.m_TransitionCompleteAction : m_OnResult.m_TransitionCompleteAction)?.Invoke();
            m_RollDeadline = -1f;
        }

        if (m_HideDeadline >= 0f && now >= m_HideDeadline)
        {
            if (!_IsInHiddenState())
            {
                M.LogWarning(CHANNEL, "The dice animation did not hide the dice in time; reporting it");
            }

            m_OnHidden.m_TransitionCompleteAction?.Invoke();
            m_HideDeadline = -1f;
        }
    }

    void _RollReported() => m_RollDeadline = -1f;

    void _HideReported() => m_HideDeadline = -1f;

    bool _IsInHiddenState()
    {
        if (m_DiceAnimator is null || !m_DiceAnimator.isInitialized || m_DiceAnimator.IsInTransition(0))
        {
            return m_DiceAnimator is null || !m_DiceAnimator.isInitialized;
        }

        return _IsInState(m_HiddenStates);
    }

    bool _IsInState(string[] states)
    {
        if (m_DiceAnimator is not { isInitialized: true } animator || animator.IsInTransition(0))
        {
            return false;
        }

        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        foreach (string s in states)
        {
            if (state.IsName(s))
            {
                return true;
            }
        }

        return false;
    }

    void _Aim(Direction direction)
    {
        if (m_ThrowAim is not null)
        {
            m_ThrowAim.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, (int)direction * m_DirectionYawStep, 0f));
        }
    }

    float _Now() => (float)gameObject.world.Time.time;

    public static bool IsFace(int value) => value is >= 1 and <= 6;
}

/// <summary>One die: its face and the tap that throws it.</summary>
public sealed class Die : Component
{
    [SerializeField] DiceFaceController? m_DiceFace = null;

    System.Action? m_ReleaseAction;

    public DiceFaceController? FaceController => m_DiceFace;

    public int Face => m_DiceFace?.Face ?? 0;

    protected override void Awake() => m_DiceFace ??= GetComponentInChildren<DiceFaceController>(true);

    /// <summary>On: the callback is the die's tap (once); off: it is removed.</summary>
    public void SetTouchInput(bool on, System.Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        m_ReleaseAction -= callback;
        if (on)
        {
            m_ReleaseAction += callback;
        }
    }

    /// <summary>The die was tapped: its callbacks run once and are dropped.</summary>
    public void ReleaseDice()
    {
        System.Action? release = m_ReleaseAction;
        m_ReleaseAction = null;
        release?.Invoke();
    }

    public void SetFace(int face) => m_DiceFace?.SetDieFace(face);
}

/// <summary>Turns a die model so that a face points up.</summary>
public sealed class DiceFaceController : Component
{
    [SerializeField] int m_DiceFace = 1;

    /// <summary>Local Euler angles in degrees that put each face (1 first) on top.</summary>
    [SerializeField] Vector3[] m_FaceRotations = [];

    public int Face => m_DiceFace;

    public IReadOnlyList<Vector3> FaceRotations => m_FaceRotations;

    public void SetDieFace(int value)
    {
        m_DiceFace = value;
        _UpdateFace();
    }

    void _UpdateFace()
    {
        if (m_FaceRotations.Length == 0)
        {
            return;
        }

        int index = Math.Clamp(m_DiceFace, 1, m_FaceRotations.Length) - 1;
        transform.localRotation = Transform.QuaternionFromEuler(m_FaceRotations[index]);
    }
}

/// <summary>Lets the roll animation put the stored faces on the dice while they are turned away.</summary>
public sealed class DiceAnimationControl : Component, IAnimationEventReceiver
{
    [SerializeField] DiceController? m_DiceController = null;

    public void SetDiceFaces() => m_DiceController?.SetDiceFaces();

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (string.Equals(animationEvent.functionName, "SetDiceFaces", StringComparison.Ordinal))
        {
            SetDiceFaces();
        }
    }
}
