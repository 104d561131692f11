using System.Numerics;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// The stage's seat as a target of the local human's controls, as the game's player view is: its drop target
/// (the box a person's seat adds) and, once <see cref="AddPadAim"/> was called, the pad aiming.
/// </summary>
public sealed partial class StagePlayerView : IPlayerEncounterControlsView
{
    public IItemViewTarget? ItemViewTarget => transform.Find("ItemTarget")?.GetComponent<PlayerItemViewTarget>();

    public EncounterControllerInputHandler? EncounterControllerInputHandler => GetComponent<EncounterControllerInputHandler>();

    public Vector3 CharacterPosition => transform.position;

    public int MessageCount { get; set; }

    public void AddPadAim()
    {
        if (GetComponent<EncounterControllerInputHandler>() is null)
        {
            gameObject.AddComponent<EncounterControllerInputHandler>();
        }
    }

    public Vector3 GetPositionForTeamUp() => transform.position;

    public void SetPreviewDamage(Item? item, int damage)
    {
    }

    public void FEEDBACK_END_SetHover(bool hover)
    {
    }

    public void FEEDBACK_END_PlayerHitAnimation()
    {
    }

    public void FEEDBACK_END_PlayMagicReceived()
    {
    }
}
