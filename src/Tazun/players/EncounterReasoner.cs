using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// A bot's encounter decision maker: which activities are possible now, which one to do, and how long to
/// think before doing it. <see cref="DecideState"/> is called once a frame while the bot runs no activity;
/// it returns <see cref="EEncounterState.DoNothing"/> until the think time of the pending choice has run.
/// Runs only on the device that drives the bot; its draws come from the game's rules random source, and
/// what it decides reaches the game only as a registered move. Nothing here allocates per call.
/// </summary>
public abstract class EncounterReasoner
{
    protected readonly string m_PlayerId;
    protected float m_ThinkTime;
    protected float m_TargetThinkTime = 1f;
    protected readonly List<EEncounterState> m_PossibleStates = new((int)EEncounterState.Count + 1);
    protected EEncounterState m_ChosenState = EEncounterState.DoNothing;
    protected EncounterPlayerData? m_Player;

    protected readonly BotEncounterTuning? m_Tuning;

    // This bot's entry among the players of the encounter last asked about: the players of an
    // encounter are fixed when it starts, and a bot looks itself up several times a frame.
    EncounterPlayerData[]? m_FoundIn;
    EncounterPlayerData? m_Found;

    /// <param name="playerId">the seat this reasoner decides for</param>
    /// <param name="tuning">The bots' encounter timings; only a reasoner that never thinks may go without.</param>
    protected EncounterReasoner(string playerId, BotEncounterTuning? tuning = null)
    {
        m_PlayerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
        m_Tuning = tuning;
    }

    public string PlayerId => m_PlayerId;

    public BotEncounterTuning? Tuning => m_Tuning;

    /// <summary>The activities possible at the last decision, in the order they were found.</summary>
    public IReadOnlyList<EEncounterState> PossibleStates => m_PossibleStates;

    /// <summary>The activity being thought about; DoNothing while no choice is pending.</summary>
    public EEncounterState ChosenState => m_ChosenState;

    public float ThinkTime => m_ThinkTime;

    public float TargetThinkTime => m_TargetThinkTime;

    /// <summary>Drops any pending choice, as a newly made reasoner has none.</summary>
    public virtual void Reset()
    {
        m_ThinkTime = 0f;
        m_TargetThinkTime = 1f;
        m_ChosenState = EEncounterState.DoNothing;
        m_PossibleStates.Clear();
        m_Player = null;
        m_FoundIn = null;
        m_Found = null;
    }

    /// <summary>
    /// Once per frame: rebuilds the possible activities, chooses one when none is pending, lets the think
    /// time run, and returns the choice once it is due (DoNothing before). A choice that stops being
    /// possible while the bot thinks is dropped with its time.
    /// </summary>
    /// <remarks>Virtual only so that a test double can answer directly; the reasoners of play keep this loop.</remarks>
    public virtual EEncounterState DecideState(GameContext gameContext)
    {
        _DeterminePossibleStates(gameContext);
        if (m_ChosenState == EEncounterState.DoNothing)
        {
            m_ChosenState = _DecideState(gameContext);
            m_TargetThinkTime = _GetThinkTimeForTargetState(gameContext, m_ChosenState);
            m_ThinkTime = 0f;
        }

        m_ThinkTime += gameContext.TimeProvider.GetDeltaTime();
        if (!m_PossibleStates.Contains(m_ChosenState))
        {
            m_ThinkTime = 0f;
            m_ChosenState = EEncounterState.DoNothing;
        }

        if (m_ThinkTime < m_TargetThinkTime)
        {
            return EEncounterState.DoNothing;
        }

        EEncounterState chosen = m_ChosenState;
        if (chosen != EEncounterState.DoNothing)
        {
            m_ThinkTime = 0f;
        }

        m_ChosenState = EEncounterState.DoNothing;
        return chosen;
    }

    /// <summary>A fresh draw of the seconds this reasoner would think before <paramref name="targetState"/>.</summary>
    public float DrawThinkTime(GameContext gameContext, EEncounterState targetState) => _GetThinkTimeForTargetState(gameContext, targetState);

    /// <summary>Picks one of <see cref="m_PossibleStates"/>.</summary>
    protected abstract EEncounterState _DecideState(GameContext gameContext);

    /// <summary>The spawn index of a danger the active item can be used on; -1 when there is none.</summary>
    public abstract int DecideDangerToAttack(GameContext gameContext);

    /// <summary>The id of a player to rescue with the active item; null when there is none.</summary>
    public abstract string? DecidePlayerToRescue(GameContext gameContext);

    /// <summary>Who gets the magic flask; null when nobody can.</summary>
    public abstract string? DecidePlayerToGiftMagic(GameContext gameContext);

    /// <summary>Who gets the shield; null when nobody can.</summary>
    public abstract string? DecidePlayerToGiftShield(GameContext gameContext);

    /// <summary>Seconds to think before doing <paramref name="targetState"/>: a draw in the tuning's default range.</summary>
    protected virtual float _GetThinkTimeForTargetState(GameContext gameContext, EEncounterState targetState)
    {
        BotEncounterTuning tuning = m_Tuning ?? throw new InvalidOperationException(GetType().Name + " thinks without encounter tuning");
        float[] range = tuning.GetDefaultThinkTime(targetState);
        return range[0] == range[1] ? range[0] : gameContext.Random.Range(range[0], range[1]);
    }

    /// <summary>The item record of the player's active item; null when the slot is empty or names no item.</summary>
    public static Item? GetActiveItem(GameContext gameContext, EncounterPlayerData? player) =>
        Tazun.Action.EncounterMoveRules.GetActiveItem(gameContext, player);

    /// <summary>This bot's player in <paramref name="encounter"/>; null when there is none.</summary>
    public EncounterPlayerData? FindSelf(EncounterGame? encounter)
    {
        if (encounter is null)
        {
            return null;
        }

        EncounterPlayerData[] players = encounter.EncounterPlayers;
        if (!ReferenceEquals(players, m_FoundIn))
        {
            m_Found = encounter.GetPlayerById(m_PlayerId);
            m_FoundIn = players;
        }

        return m_Found;
    }

    /// <summary>The encounter when this bot's active item is of <paramref name="type"/>; null otherwise.</summary>
    protected EncounterGame? _EncounterHolding(GameContext gameContext, Item.EItemType type)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        return encounter is not null && GetActiveItem(gameContext, FindSelf(encounter)) is { } item && item.Type == type
            ? encounter
            : null;
    }

    /// <summary>
    /// Fills <paramref name="candidates"/> with the players a shield can go to (not caught, below the most
    /// shields); false, leaving the list untouched, when this bot holds no shield.
    /// </summary>
    protected bool _FindShieldTargets(GameContext gameContext, List<EncounterPlayerData> candidates)
    {
        EncounterGame? encounter = _EncounterHolding(gameContext, Item.EItemType.Shield);
        if (encounter is null)
        {
            return false;
        }

        int maxShields = gameContext.DataStore.GetEncounterConfig().MaxShieldLevel;
        candidates.Clear();
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i].TazunLevel == 0 && players[i].ShieldLevel < maxShields)
            {
                candidates.Add(players[i]);
            }
        }

        return true;
    }

    void _DeterminePossibleStates(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        m_Player = FindSelf(encounter);
        m_PossibleStates.Clear();
        EncounterPlayerData? player = m_Player;
        if (encounter is null || player is null)
        {
            return;
        }

        m_PossibleStates.Add(EEncounterState.DoNothing);
        if (player.IsTrapped)
        {
            m_PossibleStates.Add(EEncounterState.ClearVines);
            return;
        }

        if (!BotQueries.HasActiveDanger(encounter))
        {
            return;
        }

        Item? item = GetActiveItem(gameContext, player);
        bool holdsToken = item is not null && item.Type == Item.EItemType.Token;
        if (player.NumActiveItems <= 1 && !holdsToken)
        {
            m_PossibleStates.Add(EEncounterState.DrawItem);
        }

        if (!string.IsNullOrEmpty(player.ActiveItem))
        {
            if (DecideDangerToAttack(gameContext) != -1)
            {
                m_PossibleStates.Add(EEncounterState.AttackDanger);
            }

            if (!string.IsNullOrEmpty(DecidePlayerToRescue(gameContext)))
            {
                m_PossibleStates.Add(EEncounterState.RescuePlayer);
            }

            if (!string.IsNullOrEmpty(DecidePlayerToGiftMagic(gameContext)))
            {
                m_PossibleStates.Add(EEncounterState.GiftMagic);
            }

            if (!string.IsNullOrEmpty(DecidePlayerToGiftShield(gameContext)))
            {
                m_PossibleStates.Add(EEncounterState.GiftShield);
            }

            KorrowData korrow = encounter.KorrowData;
            if (holdsToken && korrow.KorrowState != EKorrowState.Inactive && korrow.Health >= 1)
            {
                m_PossibleStates.Add(EEncounterState.AttackKorrow);
            }
        }

        if (player.TokenMagic >= 1f && player.NumActiveItems <= 1)
        {
            m_PossibleStates.Add(EEncounterState.ActivateToken);
        }

        EKorrowState korrowState = encounter.KorrowData.KorrowState;
        if (encounter.TeamUpPoints >= 1f && !player.TeamUpActivated
            && korrowState != EKorrowState.Reloading && korrowState != EKorrowState.Aiming)
        {
            m_PossibleStates.Add(EEncounterState.ActivateTeamUp);
        }
    }
}
