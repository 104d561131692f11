using System.Numerics;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>
/// What one input player's UI reads: navigation, submit and cancel from the player's mapped UI
/// actions (so a pad, the arrows or WASD alike, as the mapping binds them), the pointer while the
/// player holds the mouse, typing and keys while it holds the keyboard. Other players read nothing
/// of a device they do not hold.
/// </summary>
internal sealed class InputPlayerUiSource : IUiInputSource
{
    public const string HORIZONTAL = "UIHorizontal";
    public const string VERTICAL = "UIVertical";
    public const string SUBMIT = "UISubmit";
    public const string CANCEL = "UICancel";

    static readonly char[] s_NoText = [];

    readonly InputPlayer m_Player;
    readonly Func<InputSnapshot> m_Snapshot;

    public InputPlayerUiSource(InputPlayer player, Func<InputSnapshot> snapshot)
    {
        m_Player = player;
        m_Snapshot = snapshot;
    }

    public InputPlayer Player => m_Player;

    MappingPlayer? Mapped => m_Player.MappingPlayer;

    /// <summary>The player holds the keyboard: it types and its keys count.</summary>
    public bool HasKeyboard => Mapped?.hasKeyboard == true;

    public bool HasPointer => Mapped?.hasMouse == true;

    InputSnapshot Snapshot => m_Snapshot();

    public Vector2 PointerPosition => HasPointer ? Snapshot.MousePosition : Vector2.Zero;

    public bool PointerInside => HasPointer && Snapshot.MouseInside;

    public Vector2 ScrollDelta => HasPointer ? Snapshot.Wheel : Vector2.Zero;

    public Vector2 NavigationAxis
    {
        get
        {
            MappingPlayer? p = Mapped;
            return p is null ? Vector2.Zero : new Vector2(_Sign(p, HORIZONTAL), _Sign(p, VERTICAL));
        }
    }

    public bool WasNavigationPressed
    {
        get
        {
            MappingPlayer? p = Mapped;
            return p is not null && (p.GetButtonDown(HORIZONTAL) || p.GetNegativeButtonDown(HORIZONTAL)
                || p.GetButtonDown(VERTICAL) || p.GetNegativeButtonDown(VERTICAL));
        }
    }

    public bool WasSubmitPressed => Mapped?.GetButtonDown(SUBMIT) == true;

    public bool WasCancelPressed => Mapped?.GetButtonDown(CANCEL) == true;

    public IReadOnlyList<char> TypedText => HasKeyboard ? Snapshot.Text : s_NoText;

    public bool IsPointerButtonDown(EMouseButton button) => HasPointer && Snapshot.IsDown(button);

    public bool WasPointerButtonPressed(EMouseButton button) => HasPointer && Snapshot.WasPressed(button);

    public bool WasPointerButtonReleased(EMouseButton button) => HasPointer && Snapshot.WasReleased(button);

    public bool IsKeyDown(EKey key) => HasKeyboard && Snapshot.IsDown(key);

    public bool WasKeyPressed(EKey key) => HasKeyboard && Snapshot.WasPressed(key);

    /// <summary>
    /// The mapped action (its positive or negative side) went down this frame on a controller of the
    /// player other than the keyboard: a pad's submit while a text field takes the keyboard's keys.
    /// </summary>
    public bool WasPressedWithoutKeyboard(string actionName, bool negative = false) =>
        Mapped?.GetButtonDownOn(actionName, negative, static c => c.type != EControllerKind.Keyboard) == true;

    // A tap shorter than a frame is already up when the frame reads it: it went down, so it counts.
    static float _Sign(MappingPlayer p, string action) =>
        p.GetButton(action) || p.GetButtonDown(action) ? 1f : p.GetNegativeButton(action) || p.GetNegativeButtonDown(action) ? -1f : 0f;
}
