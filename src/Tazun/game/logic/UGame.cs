using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Utils;

/// <summary>The helpers of <see cref="U"/> that read a game.</summary>
public static partial class U
{
    /// <summary>
    /// Whether the seat's input player uses a gamepad; the input layer sets this when it exists (until
    /// then no seat does).
    /// </summary>
    public static Func<GameContext, string?, bool> SeatUsesGamepad { get; set; } = static (_, _) => false;

    /// <summary>The id of the first seat, in seat order, whose logic presents as a human; null when none.</summary>
    public static string? GetFirstHumanPlayerLogic(GameContext gameContext)
    {
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id && _PresentsAsHuman(gameContext, id))
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>False only for a seat presented as the local human whose input is not a gamepad (the pointer shows the travel itself).</summary>
    public static bool ShouldShowItemTravel(GameContext gameContext, string? playerId) =>
        !_PresentsAsHuman(gameContext, playerId) || SeatUsesGamepad(gameContext, playerId);

    /// <summary>2 for a seat presented as a human, else 0.</summary>
    public static int ItemTravelImportance(GameContext gameContext, string? playerId) => _PresentsAsHuman(gameContext, playerId) ? 2 : 0;

    /// <summary>2 when the first seat presents as a human, plus 1 when the other does (0..3).</summary>
    public static int ItemTravelImportanceBetweenPlayers(GameContext gameContext, string? playerId, string? otherPlayer) =>
        (_PresentsAsHuman(gameContext, playerId) ? 2 : 0) + (_PresentsAsHuman(gameContext, otherPlayer) ? 1 : 0);

    /// <summary>The game's progress 0..1: the furthest space any token reached, less one, over the first lane's length less one.</summary>
    public static float GetGameProgress(GameContext gameContext) => ActionStartEncounter.GetGameProgress(gameContext);

    /// <summary>The encounter's total dangers blended from its start to its end total by the game's progress, halves to even.</summary>
    public static int GetEncounterTotalDangersForGameProgress(GameContext gameContext, Encounter encounter) =>
        ActionStartEncounter.RoundLerp(encounter.TotalDangersStart, encounter.TotalDangersEnd, GetGameProgress(gameContext));

    /// <summary>The action itself when it matches, else the first match of its consequence tree, depth first in list order.</summary>
    public static BaseAction? FindConsequence(BaseAction? action, Func<BaseAction, bool> predicate)
    {
        if (action is null)
        {
            return null;
        }

        if (predicate(action))
        {
            return action;
        }

        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            if (FindConsequence(consequences[i], predicate) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    static bool _PresentsAsHuman(GameContext gameContext, string? playerId) =>
        playerId is not null && gameContext.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;
}
