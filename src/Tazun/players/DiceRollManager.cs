using Tazun.Players;
using Vesk.Engine;
using Vesk.Input;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun;

/// <summary>
/// What the rest of the game talks to about the board's dice. The turn's two numbers are drawn when the
/// dice are shown, from the presentation random source (never the rules' one); a local throw decides only
/// its strength and direction. Every device then plays the roll from the numbers, strength and direction
/// stored in the roll action, and hears through the registered callbacks when the result (or a double) is on
/// show and when the dice are gone.
/// </summary>
public sealed class DiceRollManager : Component
{
    public const string TOUCH_PLANE = "TouchPlane";

    [SerializeField] DiceController? m_DiceControllerParent = null;

    DiceNumberGenerator? m_DiceNumberGenerator;
    IRandomSource m_Random = new RandomSource(Environment.TickCount);
    InputContainer? m_InputContainer;

    public DiceController? Controller => m_DiceControllerParent;

    public DiceNumberGenerator NumberGenerator => m_DiceNumberGenerator ??= new DiceNumberGenerator(m_Random);

    public InputContainer? InputContainer => m_InputContainer;

    protected override void Awake()
    {
        m_DiceControllerParent ??= GetComponentInChildren<DiceController>(true);
        m_InputContainer = GetComponent<InputContainer>() ?? gameObject.AddComponent<InputContainer>();

        // The swipe is off until a throw is wanted.
        GameObject? plane = gameObject.world.Find(TOUCH_PLANE);
        DiceRollTouchControl? swipe = plane?.GetComponentInChildren<DiceRollTouchControl>(true) ?? m_DiceControllerParent?.SwipeControl;
        swipe?.gameObject.SetActive(false);
        m_DiceNumberGenerator ??= new DiceNumberGenerator(m_Random);
    }

    /// <summary>The presentation random source the shown faces and the dice's spin come from.</summary>
    public void SetRandom(IRandomSource random)
    {
        m_Random = random ?? throw new ArgumentNullException(nameof(random));
        m_DiceNumberGenerator = new DiceNumberGenerator(m_Random);
        m_DiceControllerParent?.SetRandom(m_Random);
    }

    /// <summary>Draws the turn's two faces (first die first, 1 to 6 each) and shows the dice, with the hint arrows when asked.</summary>
    public void ShowDice(bool withArrows)
    {
        DiceController? controller = m_DiceControllerParent;
        if (controller is null)
        {
            return;
        }

        NumberGenerator.GetRandomDiceRoll(out int d1, out int d2);
        controller.SetDesiredDiceFaces([d1, d2], false);
        controller.Show(withArrows);
    }

    /// <summary>Rolls the dice onto the given faces with the throw's classes; the registered callbacks hear when it is shown.</summary>
    public void RollDice(int roll1, int roll2, Strength strength, Direction direction)
    {
        DiceController? controller = m_DiceControllerParent;
        if (controller is null)
        {
            return;
        }

        controller.SetDesiredDiceFaces([roll1, roll2], false);
        controller.SetThrow(strength, direction);
        controller.RollDiceAnimation();
    }

    public void HideDice()
    {
        m_DiceControllerParent?.Hide();
        EnableInput(false, null);
    }

    public void ResetDice()
    {
        m_DiceControllerParent?.ResetDice();
        EnableInput(false, null);
    }

    public int[] GetDiceResults() => m_DiceControllerParent is { } c ? [c.Faces[0], c.Faces[1]] : [0, 0];

    public Strength GetDiceRollStrength() => m_DiceControllerParent?.RollStrength ?? Strength.Weak;

    public Direction GetDiceRollDirection() => m_DiceControllerParent?.RollDirection ?? Direction.Straight;

    /// <summary>
    /// Switches the local throws on or off. On: the dice's input container takes the input player's focus. Off
    /// with an input player whose focus it holds: it gives the focus up; off without one leaves focus alone.
    /// </summary>
    public void EnableInput(bool enable, InputPlayer? inputPlayer)
    {
        m_DiceControllerParent?.SetTouchControl(enable, inputPlayer);
        if (m_InputContainer is null || inputPlayer?.EventSystem is not { } events)
        {
            return;
        }

        if (enable)
        {
            events.ActivateInputContainer(m_InputContainer);
        }
        else if (ReferenceEquals(events.ActiveInputContainer, m_InputContainer))
        {
            events.DeactivateInputContainer(m_InputContainer);
        }
    }

    /// <summary>A local throw was made (its faces, strength and direction are then read from here).</summary>
    public void RegisterRollResult(System.Action callback)
    {
        if (m_DiceControllerParent is { } c)
        {
            _Set(ref c.m_OnRollAction, callback, true);
        }
    }

    public void UnregisterRollResult(System.Action callback)
    {
        if (m_DiceControllerParent is { } c)
        {
            _Set(ref c.m_OnRollAction, callback, false);
        }
    }

    /// <summary>The roll's result is on show.</summary>
    public void RegisterRollAnimationDone(System.Action callback) => _Hook(c => c.OnDiceResultPresentation, callback, true);

    public void UnregisterRollAnimationDone(System.Action callback) => _Hook(c => c.OnDiceResultPresentation, callback, false);

    /// <summary>The roll's double is on show.</summary>
    public void RegisterDoubleAnimationDone(System.Action callback) => _Hook(c => c.OnDiceDoubleResultPresentation, callback, true);

    public void UnregisterDoubleAnimationDone(System.Action callback) => _Hook(c => c.OnDiceDoubleResultPresentation, callback, false);

    /// <summary>The dice are gone.</summary>
    public void RegisterDiceHidden(System.Action callback) => _Hook(c => c.OnDiceHidden, callback, true);

    public void UnregisterDiceHidden(System.Action callback) => _Hook(c => c.OnDiceHidden, callback, false);

    void _Hook(Func<DiceController, Tazun.View.OnAnimStateEntered> hook, System.Action callback, bool add)
    {
        if (m_DiceControllerParent is { } c)
        {
            _Set(ref hook(c).m_TransitionCompleteAction, callback, add);
        }
    }

    // A registration first takes the callback out, so it is never in a list twice.
    static void _Set(ref System.Action? list, System.Action callback, bool add)
    {
        list -= callback;
        if (add)
        {
            list += callback;
        }
    }
}
