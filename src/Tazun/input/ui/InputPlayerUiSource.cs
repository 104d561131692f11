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
public sealed class InputPlayerUiSource : IUiInputSource
{
    public const string k_Horizontal = "UIHorizontal";
    public const string k_Vertical = "UIVertical";
    public const string k_Submit = "UISubmit";
    public const string k_Cancel = "UICancel";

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
            return p is null ? Vector2.Zero : new Vector2(_Sign(p, k_Horizontal), _Sign(p, k_Vertical));
        }
    }

    public bool WasNavigationPressed
    {
        get
        {
            MappingPlayer? p = Mapped;
            return p is not null && (p.GetButtonDown(k_Horizontal) || p.GetNegativeButtonDown(k_Horizontal)
                || p.GetButtonDown(k_Vertical) || p.GetNegativeButtonDown(k_Vertical));
        }
    }

    public bool WasSubmitPressed => Mapped?.GetButtonDown(k_Submit) == true;

    public bool WasCancelPressed => Mapped?.GetButtonDown(k_Cancel) == true;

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
        Mapped?.GetButtonDownOn(actionName, negative, static c => c.type != ControllerKind.Keyboard) == true;

    // A tap shorter than a frame is already up when the frame reads it: it went down, so it counts.
    static float _Sign(MappingPlayer p, string action) =>
        p.GetButton(action) || p.GetButtonDown(action) ? 1f : p.GetNegativeButton(action) || p.GetNegativeButtonDown(action) ? -1f : 0f;
}
