using Vesk.Engine;

namespace Vesk.Input;

/// <summary>
/// One input player's UI event system: its own current selection, its active focus container and the
/// hierarchy of containers around the selection. The input manager runs <see cref="ManualUpdate"/>
/// once per frame in player order; navigation selects through <see cref="SetSelectedObject"/>.
/// Main thread only.
/// </summary>
public interface IVeskEventSystem
{
    /// <summary>The container that has focus for this player, or null.</summary>
    InputContainer? ActiveInputContainer { get; }

    /// <summary>The player's current selection, or null.</summary>
    GameObject? CurrentSelectedObject { get; }

    /// <summary>Binds the system to its player and applies the player's controller maps; called once.</summary>
    void Init(InputPlayer player);

    /// <summary>Switches the system's object (and with it the player's module and navigation) on or off.</summary>
    void SetEnabled(bool enabled);

    bool IsEnabled();

    /// <summary>Selects the object (or nothing), without a container check.</summary>
    void SetSelectedObject(GameObject? selected);

    void ActivateInputContainer(InputContainer? container);

    void DeactivateInputContainer(InputContainer container);

    /// <summary>The container is the active one or in the active container hierarchy.</summary>
    bool IsInputContainerActive(InputContainer container);

    bool IsObjectSelected(GameObject? gameObject);

    void ManualUpdate();

    /// <summary>Re-applies the player's controller maps for the current selection (a controller was added).</summary>
    void UpdateInputMaps();
}
