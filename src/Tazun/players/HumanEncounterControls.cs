using Tazun.Data;
using Tazun.DataStore;
using Tazun.View;
using Vesk.Input;

namespace Tazun.Logic.Player;

/// <summary>What a target of the held item stands for in the game: a danger, the hunter, a seat, the discard area or nothing.</summary>
internal readonly record struct EncounterUseTarget(IItemViewTarget.ETargetType Type, EncounterDanger? Danger, string? PlayerId, bool IsHunter)
{
    public static readonly EncounterUseTarget None = new(IItemViewTarget.ETargetType.None, null, null, false);

    public static EncounterUseTarget ForDanger(EncounterDanger? danger) => new(IItemViewTarget.ETargetType.Danger, danger, null, false);

    public static EncounterUseTarget ForPlayer(string? playerId) => new(IItemViewTarget.ETargetType.Player, null, playerId, false);

    public static EncounterUseTarget ForHunter(bool isHunterView) => new(IItemViewTarget.ETargetType.Korrow, null, null, isHunterView);

    public static readonly EncounterUseTarget Discard = new(IItemViewTarget.ETargetType.Discard, null, null, false);
}

/// <summary>Why a drop of the held item registered nothing, as the HUD tells the person.</summary>
internal enum EItemRefusal
{
    /// <summary>A tool item dropped on a danger that is not weak to it.</summary>
    NotWeakness = 0,

    /// <summary>An item of a kind that does nothing on that kind of target (magic on a danger).</summary>
    NotUsableThere = 1,

    /// <summary>The move exists but cannot be made at this moment (a full shield, a danger on its way out).</summary>
    NotNow = 2,
}

/// <summary>
/// What using the dragged item on the target under it would do, rebuilt every frame: the views show it
/// (a danger's or the hunter's damage, a seat's curse or shield preview with its hover, the magic a
/// flask would add, the discard area turning red). Empty fields show nothing.
/// </summary>
internal struct EncounterHoverPreview
{
    public Item? Item;

    public bool DiscardHover;

    /// <summary>The danger whose damage preview and hover show.</summary>
    public EncounterDanger? Danger;

    public int DangerDamage;

    public bool Hunter;

    public int HunterDamage;

    /// <summary>The seat whose damage preview shows (a rescue or a shield).</summary>
    public string? PreviewPlayerId;

    public int PlayerDamage;

    /// <summary>The seat whose character vines are highlighted.</summary>
    public string? VinesHoverPlayerId;

    /// <summary>The seat whose character is highlighted.</summary>
    public string? HoverPlayerId;

    /// <summary>The seat whose token fill previews a flask, and the fill shown.</summary>
    public string? MagicPlayerId;

    public float MagicAmount;

    public readonly bool IsEmpty =>
        !DiscardHover && Danger is null && !Hunter && PreviewPlayerId is null && VinesHoverPlayerId is null && HoverPlayerId is null && MagicPlayerId is null;
}

/// <summary>
/// The pad aiming the human encounter state consults (the player view's handler). It only ever sets a
/// request or the target; the state resets them every frame.
/// </summary>
internal interface IEncounterAimInput
{
    bool IsEnabled { get; }

    /// <summary>The input player whose pad aims; null until one is set.</summary>
    InputPlayer? InputPlayer { get; }

    void SetInputPlayer(InputPlayer? inputPlayer);

    void SetInputSettings(Tazun.Input.EncounterControllerInputSettings settings);

    void HandleControllerInput(
        GameContext gameContext,
        string? playerId,
        Item? currentItem,
        bool playerTrapped,
        bool enableItemInput,
        bool enableTokenInput,
        bool enableTeamUpInput,
        ref IItemViewTarget? targetView,
        ref bool useItem,
        ref bool drawItem,
        ref bool activateToken,
        ref bool activateTeamUp,
        ref bool clearVines);

    void OnItemPlayed();

    void OnItemDiscarded();

    void OnTokenActivated();

    void OnTeamUpActivated();

    void OnInputLeft();
}

/// <summary>
/// The local human's encounter controls as the human encounter state sees them: the HUD's seven events,
/// the held item's input and position, the keyboard's draw key, the pad aiming, what a target stands for,
/// and the hover previews. The views implement it (<c>EncounterHumanControls</c>); tests use a double,
/// so the state's rules run without views.
/// </summary>
internal interface IHumanEncounterControls
{
    event System.Action? DrawItemEvent;

    event System.Action? ItemClickedEvent;

    event System.Action? ActivateTokenEvent;

    event System.Action? ActivateTeamUpEvent;

    event System.Action? ClearVinesEvent;

    event System.Action<IItemViewTarget?>? DragOverTargetEvent;

    event System.Action<IItemViewTarget?>? UseItemEvent;

    /// <summary>The encounter's entry presentation has played (moves wait until then).</summary>
    bool IntroPlayed { get; }

    /// <summary>An item is being drawn and shown on the HUD.</summary>
    bool IsLoadingItem { get; }

    /// <summary>The pad aiming of this seat's view, or null.</summary>
    IEncounterAimInput? Aim { get; }

    /// <summary>The space key or the right mouse button went down this frame.</summary>
    bool DrawKeyPressed();

    void EnableItemViewInput(bool enable);

    /// <summary>Puts the held item back in its slot (after a drag or a refused use).</summary>
    void ResetItemViewPosition();

    /// <summary>Puts the held item back and says on screen why its drop on the target was refused.</summary>
    void RefuseItemUse(EItemRefusal reason, Item item, in EncounterUseTarget target);

    /// <summary>Takes the held item off the HUD.</summary>
    void DiscardItem();

    /// <summary>What a drop target stands for.</summary>
    EncounterUseTarget Resolve(IItemViewTarget? target);

    /// <summary>Clears the previous frame's previews and shows these.</summary>
    void ShowPreviews(in EncounterHoverPreview preview);
}
