/*
 * Carries an encounter from its selection to its recorded result and on to the end of the game.
 * ActionStartEncounter makes its random choices in Do on the originating device, and other devices
 * read them from the stored fields. ActionEndEncounter applies the result on each device that
 * executes it, after which the originator appends either the end of the game or the end of the
 * turn. The two meet in the game's record of played encounters, which steers later picks towards
 * unplayed encounters and less played encounter types. EncounterRecordNames ties both to the
 * statistics of simulated games.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Action;

/// <summary>
/// Chooses the encounter of an encounter riddle: its mode and record, its time limit, danger total and key
/// danger counts scaled with the game's progress; then every player leaves the board phase. Only the
/// originator acts; the outcome travels in the written fields.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionStartEncounter : PlayerAction
{
    const string CHANNEL = "ActionStartEncounter";
    /// <summary>
    /// Index of the last retry, not the number of tries: the loop runs from 0 up to and including
    /// this value, so 101 modes may be drawn.
    /// </summary>
    const int MODE_RETRIES = 100;

    /// <summary>
    /// Null until the originator's Do has picked an encounter; CheckReceived relies on that to tell
    /// whether there is a choice to check.
    /// </summary>
    [JsonProperty("m_EncounterId")]
    string? m_EncounterId;

    [JsonProperty("m_EncounterTotalDangers")]
    int m_EncounterTotalDangers;

    /// <summary>
    /// Holds a whole number although it is a float, because RoundLerp yields an int. CheckReceived
    /// still has to test for NaN and infinity, which a message can carry.
    /// </summary>
    [JsonProperty("m_EncounterTimeLimit")]
    float m_EncounterTimeLimit;

    [JsonProperty("m_GameMode")]
    Encounter.EGameMode m_GameMode;

    /// <summary>
    /// Runs parallel to the encounter's DangerTypes: entry i belongs to danger type i.
    /// CheckReceived refuses an array of another length, so a change to how it is sized must be
    /// made in both places.
    /// </summary>
    [JsonProperty("m_EncounterKeyDangerCounts")]
    int[] m_EncounterKeyDangerCounts = [];

    [JsonConstructor]
    ActionStartEncounter()
    {
    }

    public ActionStartEncounter(string? playerId)
        : base(EAction.StartEncounter, playerId)
    {
    }

    public string? EncounterId => m_EncounterId;

    public int EncounterTotalDangers => m_EncounterTotalDangers;

    public int[] EncounterKeyDangerCounts => m_EncounterKeyDangerCounts;

    public Encounter.EGameMode GameMode => m_GameMode;

    public float EncounterTimeLimit => m_EncounterTimeLimit;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackStartEncounter(gameContext, m_EncounterId, m_EncounterTimeLimit, m_EncounterTotalDangers);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Other devices have nothing to apply: the choices are already in the fields, and the
        // seats change state through the ActionSetPlayerState consequences, which have a Do of
        // their own.
        if (!triggerConsequences)
        {
            return;
        }

        // One source serves the mode, the encounter and the cleared key counts, in that order.
        // Reordering the draws changes what a given random sequence produces.
        IRandomSource random = gameContext.Random;
        (Encounter.EGameMode mode, Encounter encounter) = _PickModeAndEncounter(gameContext, random);
        m_GameMode = mode;
        m_EncounterId = encounter.UniqueId;
        // Read once so that the time limit, the total and the key counts all scale by the same
        // progress. With a limit going from 60 to 40 and progress 0.5, the result is 50.
        float p = GetGameProgress(gameContext);
        m_EncounterTimeLimit = RoundLerp(encounter.TimeLimitStart, encounter.TimeLimitEnd, p);
        m_EncounterTotalDangers = RoundLerp(encounter.TotalDangersStart, encounter.TotalDangersEnd, p);

        int length = encounter.DangerTypes.Length;
        m_EncounterKeyDangerCounts = new int[length];
        // The three arrays are read by the same index, so they must match in length. If either
        // bound array does not, the counts stay at zero and nothing is cleared.
        if (encounter.MinKeyDangerCounts.Length == length && encounter.MaxKeyDangerCounts.Length == length)
        {
            for (int i = 0; i < length; i++)
            {
                m_EncounterKeyDangerCounts[i] = RoundLerp(encounter.MinKeyDangerCounts[i], encounter.MaxKeyDangerCounts[i], p);
            }

            // Exactly two danger types keep their key counts.
            Span<bool> cleared = stackalloc bool[length];
            // Clears length - 2 distinct entries: with five danger types three are set to zero and
            // two keep their scaled count. With two types or fewer the loop does not run and
            // nothing is cleared.
            for (int n = 0; n < length - 2; n++)
            {
                int index;
                do
                {
                    // Draws again when the slot is already cleared, so that each pass removes a
                    // different type. At most length - 3 slots are taken when a draw begins, so at
                    // least three free ones remain to be hit.
                    index = random.Range(0, length);
                }
                while (cleared[index]);
                cleared[index] = true;
                m_EncounterKeyDangerCounts[index] = 0;
            }
        }

        // The player list and its entries may be null. _AddConsequence throws once the action has
        // its id, so Do must run with triggerConsequences before the id is set.
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player is not null)
            {
                _AddConsequence(new ActionSetPlayerState(player.PlayerId, EPlayerState.BoardPhaseEnded));
            }
        }
    }

    (Encounter.EGameMode Mode, Encounter Encounter) _PickModeAndEncounter(GameContext gameContext, IRandomSource random)
    {
        IReadOnlyList<Encounter> all = gameContext.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter);
        if (all.Count == 0)
        {
            throw new InvalidOperationException("ActionStartEncounter: the content holds no encounter");
        }

        // Once every encounter has been played, encounters may repeat rather than the game failing.
        bool allowRepeats = true;
        // Stops at the first mode that still has an unplayed encounter, so one such mode is enough
        // to forbid repeats in all of them. ANY serves as the upper bound and is not itself tried.
        for (Encounter.EGameMode m = 0; m < Encounter.EGameMode.ANY && allowRepeats; m++)
        {
            allowRepeats = !_AnyUnplayed(gameContext.GameData, all, m);
        }

        if (allowRepeats)
        {
            M.LogWarning(CHANNEL, "Every encounter has been played; encounters repeat from now on");
        }

        // The mode is drawn anew on each attempt, because a mode whose encounters have all been
        // played gives null while repeats are forbidden.
        for (int attempt = 0; attempt <= MODE_RETRIES; attempt++)
        {
            Encounter.EGameMode mode = gameContext.Services.GameModePicker.PickGameMode(gameContext, random);
            Encounter? picked = PickEncounterForGameMode(gameContext, all, mode, allowRepeats, random);
            if (picked is not null)
            {
                return (mode, picked);
            }
        }

        // The picker kept drawing modes without encounters: take the first mode that has one.
        for (Encounter.EGameMode m = 0; m < Encounter.EGameMode.ANY; m++)
        {
            // Passes true for repeats, so an already played encounter can be returned here even
            // though another mode still has unplayed ones. Modes are tried in ascending order,
            // without the picker.
            Encounter? picked = PickEncounterForGameMode(gameContext, all, m, true, random);
            if (picked is not null)
            {
                return (m, picked);
            }
        }

        // Reached only when no mode below ANY yields an encounter even with repeats allowed.
        throw new InvalidOperationException("Couldn't find combination of game mode and encounter after 100 tries");
    }

    /// <summary>
    /// An encounter of <paramref name="mode"/>, unplayed unless <paramref name="allowRepeats"/>, among those
    /// whose encounter type was played the fewest times, drawn by weight; null when none fits.
    /// </summary>
    internal static Encounter? PickEncounterForGameMode(GameContext gameContext, IReadOnlyList<Encounter> all, Encounter.EGameMode mode, bool allowRepeats, IRandomSource random)
    {
        List<Encounter> candidates = _Candidates(gameContext, all, mode, allowRepeats);
        if (candidates.Count == 0)
        {
            M.LogError(CHANNEL, "no encounters left after game mode pass + already played pass");
            return null;
        }

        // Finds the lowest play count first and filters in a second pass, since the minimum is not
        // known until all candidates are counted. Counts of 2, 0 and 0 give a minimum of 0 and
        // keep the second and third candidates.
        int least = int.MaxValue;
        int[] timesPlayed = new int[candidates.Count];
        for (int i = 0; i < candidates.Count; i++)
        {
            // Counts by encounter type, not by record, so an unplayed encounter still loses out
            // when others of its type have been played more often.
            timesPlayed[i] = CountTimesEncounterTypePlayed(gameContext, candidates[i].EncounterType);
            least = Math.Min(least, timesPlayed[i]);
        }

        var fewest = new List<Encounter>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (timesPlayed[i] <= least)
            {
                fewest.Add(candidates[i]);
            }
        }

        Deck<Encounter> deck = Deck.CreateWeighted(fewest);
        // The weighted deck may come out empty although there were candidates; null then sends the
        // caller on to another mode.
        return deck.Size == 0 ? null : deck.DrawOne(random, false);
    }

    // Whether _Candidates without repeats would find one, without making the list.
    static bool _AnyUnplayed(Game game, IReadOnlyList<Encounter> all, Encounter.EGameMode mode)
    {
        for (int i = 0; i < all.Count; i++)
        {
            // Must stay the same test as in _Candidates without repeats. If this found an
            // encounter that _Candidates rejects, repeats would stay forbidden and the picks could
            // use up all their attempts before the fallback.
            if (Array.IndexOf(all[i].GameModes, mode) >= 0 && !game.HasPlayedEncounter(all[i].UniqueId))
            {
                return true;
            }
        }

        return false;
    }

    static List<Encounter> _Candidates(GameContext gameContext, IReadOnlyList<Encounter> all, Encounter.EGameMode mode, bool allowRepeats)
    {
        Game game = gameContext.GameData;
        var result = new List<Encounter>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            Encounter e = all[i];
            if (Array.IndexOf(e.GameModes, mode) >= 0 && (allowRepeats || !game.HasPlayedEncounter(e.UniqueId)))
            {
                result.Add(e);
            }
        }

        return result;
    }

    /// <summary>How many played encounters (repeats counted) share <paramref name="encounterType"/>.</summary>
    public static int CountTimesEncounterTypePlayed(GameContext gameContext, string encounterType)
    {
        int n = 0;
        IReadOnlyList<string> played = gameContext.GameData.EncountersPlayedInOrder;
        for (int i = 0; i < played.Count; i++)
        {
            string id = played[i];
            Encounter? e = gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, id);
            // An id that the data store does not know is skipped, so a played encounter missing
            // from the content adds nothing to the count.
            if (e is not null && string.Equals(e.EncounterType, encounterType, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The game's progress from 0 to 1: the furthest space any token reached, less one, over the first
    /// lane's length less one; 0 while no token has left the start.
    /// </summary>
    public static float GetGameProgress(GameContext gameContext)
    {
        int furthest = 0;
        foreach (GamePlayer? p in gameContext.GameData.Players ?? [])
        {
            furthest = Math.Max(furthest, p?.BoardLocation.space ?? 0);
        }

        // A missing first section counts as length 0 and, like a lane of one space, gives progress
        // 0 below, which also avoids dividing by zero.
        int lane = gameContext.DataStore.GetBoard().GetSection(0)?.spaces.Count ?? 0;
        if (furthest == 0 || lane <= 1)
        {
            return 0f;
        }

        // On a lane of 31 spaces a token on space 16 gives 15 / 30 = 0.5. The clamp holds the
        // result at 1 when a space number exceeds the lane's length.
        return Math.Clamp((furthest - 1) / (float)(lane - 1), 0f, 1f);
    }

    /// <summary>The linear blend of two whole numbers rounded to the nearest, halves to the even neighbour.</summary>
    public static int RoundLerp(int a, int b, float t)
    {
        // Works for falling ranges too, as b - a may be negative. From 2 to 5 at 0.5 the blend is
        // 3.5 and rounds to 4; from 2 to 3 it is 2.5 and rounds to 2.
        float v = a + ((b - a) * Math.Clamp(t, 0f, 1f));
        return (int)MathF.Round(v, MidpointRounding.ToEven);
    }

    public override void RegisterStats(GameContext gameContext)
    {
        if (EncounterRecordNames.TryGetEncounter(gameContext, m_EncounterId, out EEncounter value))
        {
            gameContext.GameData.SIM_ReportEncounterStarted(value);
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Without an encounter there is no record to compare the other fields with.
        if (m_EncounterId is null)
        {
            return null;
        }

        Encounter? e = gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, m_EncounterId);
        if (e is null)
        {
            return "unknown encounter " + m_EncounterId;
        }

        if (m_GameMode is < Encounter.EGameMode.DefeatDangers or >= Encounter.EGameMode.ANY)
        {
            return "game mode out of range";
        }

        // The null test comes first because a message can replace the empty default with null. An
        // encounter with four danger types needs exactly four counts, each from 0 to 100.
        if (m_EncounterKeyDangerCounts is null || m_EncounterKeyDangerCounts.Length != e.DangerTypes.Length || m_EncounterKeyDangerCounts.Any(static c => c is < 0 or > 100))
        {
            return "key danger counts do not fit the encounter";
        }

        return m_EncounterTotalDangers is < 0 or > 1000 || !float.IsFinite(m_EncounterTimeLimit) || m_EncounterTimeLimit < 0
            ? "danger total or time limit out of range"
            : null;
    }

    public override string ToString() => "Player " + m_PlayerId + " will face encounter " + m_EncounterId;
}

/// <summary>
/// Records an encounter's result on the board: a loss overtakes its location; the fifth overtaken location
/// loses the game; otherwise a loss makes the party flee, and the turn ends.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEndEncounter : PlayerAction
{
    [JsonProperty("m_EncounterId")]
    string? m_EncounterId;

    [JsonProperty("m_LocationId")]
    string? m_LocationId;

    [JsonProperty("m_Won")]
    bool m_Won;

    [JsonProperty("m_EncounterGameMode")]
    Encounter.EGameMode m_EncounterGameMode;

    /// <summary>
    /// Not written to messages: Do works it out again from the game's overtaken locations wherever
    /// the action executes, so it is false until then.
    /// </summary>
    bool m_GameOver;

    [JsonConstructor]
    ActionEndEncounter()
    {
    }

    public ActionEndEncounter(string? playerId, string? encounterId, string? locationId, Encounter.EGameMode encounterGameMode, bool won)
        : base(EAction.EndEncounter, playerId)
    {
        m_EncounterId = encounterId;
        m_LocationId = locationId;
        m_EncounterGameMode = encounterGameMode;
        m_Won = won;
    }

    public bool EncounterWon => m_Won;

    public bool GameOver => m_GameOver;

    public string? EncounterId => m_EncounterId;

    public string? LocationId => m_LocationId;

    public Encounter.EGameMode EncounterGameMode => m_EncounterGameMode;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackEndEncounter(gameContext, m_EncounterId, m_LocationId, m_EncounterGameMode, m_Won, m_GameOver);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // A loss without a location overtakes nothing, and a location already overtaken is not
        // marked a second time.
        if (!m_Won && m_LocationId is not null && !game.IsLocationOvertaken(m_LocationId))
        {
            game.ACTION_MarkLocationOvertaken(m_LocationId);
        }

        // Recorded for wins and losses alike, and outside the originator's branch so that each
        // executing device keeps the same record.
        if (m_EncounterId is not null)
        {
            game.ACTION_AddEncounterPlayed(m_EncounterId);
        }

        // Counted after the marking above, so the location lost in this very encounter is
        // included. Counting earlier would let the deciding loss pass as an ordinary one.
        m_GameOver = game.NumLocationsOvertaken() >= Game.NUM_LOCATIONS_PER_STAGE;
        if (!triggerConsequences)
        {
            return;
        }

        // The end of the game replaces the other consequences: neither fleeing nor the end of the
        // turn is appended.
        if (m_GameOver)
        {
            _AddConsequence(new ActionEndGame(false, m_PlayerId));
            return;
        }

        // Fleeing is appended ahead of the end of the turn because consequences are kept in
        // execution order. A win appends only the end of the turn.
        if (!m_Won)
        {
            _AddConsequence(new ActionDetermineLocation(ActionDetermineLocation.EReason.Fleeing));
        }

        _AddConsequence(new ActionEndTurn(m_PlayerId));
    }

    public override void RegisterStats(GameContext gameContext)
    {
        gameContext.GameData.SIM_SetEncounterGameEnded(m_Won);
        if (EncounterRecordNames.TryGetEncounter(gameContext, m_EncounterId, out EEncounter value))
        {
            gameContext.GameData.SIM_ReportEncounterResult(value, m_Won);
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // A null id is accepted here and for the location, matching Do, which skips the step that
        // needs it.
        if (m_EncounterId is not null && gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, m_EncounterId) is null)
        {
            return "unknown encounter " + m_EncounterId;
        }

        if (m_LocationId is not null && gameContext.DataStore.GetMetadata<Location>(ETazunDataType.Location, m_LocationId) is null)
        {
            return "unknown location " + m_LocationId;
        }

        return Enum.IsDefined(m_EncounterGameMode) ? null : "unknown game mode";
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Encounter ended: won == {0}", m_Won);
}

/// <summary>The last action of a game: won when a token reached the end, lost on the fifth overtaken location.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEndGame : BaseAction
{
    [JsonProperty("m_Won")]
    bool m_Won;

    // Not written: a re-executed end of the game counts no finished game for the rate-the-app prompt.
    readonly string? m_PlayerId;

    [JsonConstructor]
    ActionEndGame()
    {
    }

    public ActionEndGame(bool won, string? playerId)
        : base(EAction.EndGame)
    {
        m_Won = won;
        m_PlayerId = playerId;
    }

    public bool Won => m_Won;

    public string? PlayerId => m_PlayerId;

    /// <summary>
    /// Changes no game record and ignores triggerConsequences. Simulated games are left out, and
    /// the rating service may be absent. After reading from JSON the player id passed on is null.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (!gameContext.GameData.IsSimulation)
        {
            gameContext.Services.RateThisApp?.IncrementGamesPassed(m_Won, gameContext, m_PlayerId);
        }
    }

    public override void RegisterStats(GameContext gameContext) => gameContext.GameData.SIM_SetGameEnded(m_Won);

    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
        // Without a log delegate there is nowhere to report to, so the figures are not computed.
        if (gameContext.Services.LogEvent is not { } log)
        {
            return;
        }

        Game game = gameContext.GameData;
        // Empty seats compare as not human and are left out of the count.
        int humans = (game.Players ?? []).Count(static p => p?.PlayerType == EPlayerType.Human);
        List<BaseAction> roots = game.GameHistory.Actions;
        // Measures from the first root action to this one, in seconds turned into minutes:
        // timestamps of 30 and 1830 give 30. An empty history gives 0.
        double minutes = roots.Count > 0 ? (m_Timestamp - roots[0].Timestamp) / 60.0 : 0;
        log("GameEnded", [new("Won", m_Won), new("NumHumans", humans), new("Time", minutes)]);
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.EndGame(gameContext, m_Won);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "The game has ended: Won == {0}", m_Won);
}

/// <summary>Maps an encounter record to its statistics slot by the record's name.</summary>
internal static class EncounterRecordNames
{
    public static bool TryGetEncounter(GameContext gameContext, string? encounterId, out EEncounter value)
    {
        value = default;
        Encounter? e = encounterId is null ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId);
        // The record's name must match an EEncounter member, including case. A record whose name
        // does not parse returns false, and callers then skip the per-encounter statistic.
        return e is not null && Enum.TryParse(e.Name, out value);
    }
}
