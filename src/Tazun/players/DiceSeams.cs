using Vesk.Engine.Drawing;

namespace Tazun;

/// <summary>
/// What the dice need of the board's world canvas (a view): the camera their throws are seen and hit through,
/// and the hint arrows' and glow's animator.
/// </summary>
public interface IDiceCanvas
{
    SceneCamera? Camera { get; }

    void SetAnimatorBool(int parameterId, bool value);

    void SetAnimatorTrigger(int parameterId);
}
