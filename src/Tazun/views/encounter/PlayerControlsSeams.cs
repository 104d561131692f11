using System.Numerics;
using Tazun.DataStore;
using Tazun.Input;

namespace Tazun.View;

/// <summary>
/// What the local human's controls and the HUD's presentation need of a seat's view beyond what the
/// encounter scene drives (<see cref="IEncounterPlayerView"/>): the seat's drop target, its pad aiming,
/// the damage preview and hover of a dragged item, and the small character effects. The game's player
/// view implements both; a view without this interface is simply not a target and shows no previews.
/// </summary>
internal interface IPlayerEncounterControlsView
{
    /// <summary>The drop target on the character (on the layer "ItemViewTarget"); null without one.</summary>
    IItemViewTarget? ItemViewTarget { get; }

    /// <summary>The pad aiming of the local human, carried by every player view; null without one.</summary>
    EncounterControllerInputHandler? EncounterControllerInputHandler { get; }

    /// <summary>Where the character stands (the aim target's point).</summary>
    Vector3 CharacterPosition { get; }

    /// <summary>Where a team-up bonus amount rises from.</summary>
    Vector3 GetPositionForTeamUp();

    /// <summary>Previews what the item would take off the seat's curse level (none and 0 clear it).</summary>
    void SetPreviewDamage(Item? item, int damage);

    /// <summary>The hover highlight of the character while an item is dragged over it.</summary>
    void FEEDBACK_END_SetHover(bool hover);

    void FEEDBACK_END_PlayerHitAnimation();

    void FEEDBACK_END_PlayMagicReceived();

    /// <summary>How many helping messages stand at the seat now (they stack upwards).</summary>
    int MessageCount { get; set; }
}

/// <summary>
/// The shared banner of the game view as the encounter's entry shows the encounter's name on it, with the
/// mode's title beneath; the banner view implements it.
/// </summary>
internal interface IEncounterNameBanner
{
    /// <summary>The step that shows the name at the top in the encounter's colours, with the subtitle under it.</summary>
    Tazun.Feedback.IFeedback? CreateEncounterNameShowFeedback(string encounterName, string subtitle);

    Tazun.Feedback.IFeedback? CreateEncounterNameHideFeedback();
}
