using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using RichPresenceFacade = Vesk.RichPresence.RichPresence;

namespace Tazun.Utils;

/// <summary>The helpers of <see cref="U"/> that read a game or the presence service.</summary>
public static partial class U
{
    /// <summary>The language presence texts are always resolved in.</summary>
    public const string PRESENCE_LANGUAGE = "English (UK)";

    [ThreadStatic]
    static int s_SteamKeyDepth;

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

    /// <summary>
    /// Builds the presence text of a status record and hands it to the presence service: data written
    /// between "%" characters comes from the presence data, keys written between braces from the status
    /// records (or, for a key that names a status parameter, from the presence data too).
    /// </summary>
    public static void SetRichPresenceStatus(TazunDataStore dataStore, EStatus statusType)
    {
        Status? status = dataStore.GetStatusByType(statusType);
        if (status is null)
        {
            M.LogWarning("FeedbackRichPresence", "No status record for " + statusType);
            return;
        }

        IReadOnlyList<Status> statuses = dataStore.GetRecords<Status>(ETazunDataType.Status);
        string text = _ResolvePresence(status.SimpleStatus, statuses);
        M.Log("FeedbackRichPresence", "Setting rich presence to " + text + " - " + status.SteamKey);
        RichPresenceFacade.SetStatus(new RichPresenceFacade.RichPresenceStatus(status.SteamKey, text));
    }

    /// <summary>The English text of the status whose key is <paramref name="input"/>, itself resolved; empty when none has it.</summary>
    public static string ResolveSteamKey(string input, IReadOnlyList<Status> statuses)
    {
        foreach (Status status in statuses)
        {
            if (!string.Equals(status.SteamKey, input, StringComparison.Ordinal))
            {
                continue;
            }

            // Status texts may name each other: a chain that leads back to itself ends instead of recursing for ever.
            if (s_SteamKeyDepth > MAX_RESOLVE_NESTING)
            {
                return "<ERROR>";
            }

            s_SteamKeyDepth++;
            try
            {
                string text = GetLocalization(status.SteamContentLocKey, true, 0, true, false, null, PRESENCE_LANGUAGE);
                return _ResolvePresence(text, statuses);
            }
            finally
            {
                s_SteamKeyDepth--;
            }
        }

        return Array.IndexOf(Enum.GetNames<EStatusParameter>(), input) >= 0 ? RichPresenceFacade.GetData(input) : string.Empty;
    }

    static string _ResolvePresence(string text, IReadOnlyList<Status> statuses)
    {
        string withData = ResolveVariables(text ?? string.Empty, '%', '%', RichPresenceFacade.GetData);
        return ResolveVariables(withData, '{', '}', key => ResolveSteamKey(key, statuses));
    }

    static bool _PresentsAsHuman(GameContext gameContext, string? playerId) =>
        playerId is not null && gameContext.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;
}
