using Vesk.Engine;

// Declared with the aiming, below both the seat states and the views that read and implement it; in the views' namespace the drop targets live in.
namespace Tazun.View;

/// <summary>Anything an item can be dragged onto.</summary>
public interface IItemViewTarget
{
    enum ETargetType
    {
        None = 0,
        Discard = 1,
        Danger = 2,
        Player = 3,
        Korrow = 4,
    }

    ETargetType GetTargetType();

    /// <summary>The view the target stands for.</summary>
    Component? GetTargetView();

    /// <summary>Points the target at another view.</summary>
    void OverrideTargetView(Component? targetView);

    /// <summary>The node aiming lines and item travel end at.</summary>
    Transform? GetTargetLineAnchorTranform();
}
