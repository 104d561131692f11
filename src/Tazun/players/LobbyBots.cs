/*
 * Drives a bot's seat while it is in the lobby. ALobbyState waits out an opening pause, asks
 * LobbyReasoner for a behaviour, enters it and updates it until it reports done, then asks again
 * on the next update. The two behaviours, a plain one and one imitating a person, act by
 * registering actions with the game logic and do not write lobby data themselves. Both are built
 * once per ALobbyState and used again on each entry, so their clocks and counters outlive a single
 * run. Enter must come before Update, because it sets the ready time or draws the personality.
 */
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// A bot's lobby state: asks its reasoner which lobby behaviour to run (become ready after a pause, or
/// pass for a person choosing tokens and characters) and runs it. It never ends by itself; the seat's
/// ready action moves the seat on.
/// </summary>
public sealed class ALobbyState : PlayerState
{
    public enum ELobbyState
    {
        AI = 0,
        FakeHuman = 1,
        Undecided = 2,
        Count = 3,
    }

    /// <summary>
    /// Indexed by ELobbyState. Only the AI and FakeHuman slots are filled; the Undecided slot stays
    /// null, so readers must allow for null.
    /// </summary>
    readonly LobbySubState?[] m_SubStates = new LobbySubState?[(int)ELobbyState.Count];
    readonly float THINK_TIME;
    LobbySubState? m_CurrentState;
    LobbyReasoner? m_Reasoner;
    float m_ThinkTime;
    bool m_ResetThinkTime = true;

    public ALobbyState(string playerId, SeatServices services)
        : base(playerId)
    {
        ArgumentNullException.ThrowIfNull(services);
        m_SubStates[(int)ELobbyState.AI] = new AILobbyState(playerId, services);
        m_SubStates[(int)ELobbyState.FakeHuman] = new FakeHumanLobbyState(playerId, services);
        THINK_TIME = services.Tuning.LobbyFirstEntryPause;
    }

    public LobbySubState? CurrentSubState => m_CurrentState;

    /// <summary>
    /// The cast to uint covers both bounds in one test: -1 becomes 4294967295 and fails it, as
    /// Count (3) does. Undecided passes the test but still gives null, since its slot is empty.
    /// </summary>
    public LobbySubState? GetSubState(ELobbyState which) => (uint)which < (uint)m_SubStates.Length ? m_SubStates[(int)which] : null;

    public override int GetStateIndex() => (int)EPlayerState.Lobby;

    /// <summary>
    /// A seat that is not bot-driven at entry gets no pause and leaves the flag set, so a later
    /// entry under a bot still gets it.
    /// </summary>
    public override void Enter(GameContext gameContext)
    {
        // The first-entry pause is armed once per state object, and only for a seat a bot drives here.
        if (m_ResetThinkTime && gameContext.GameLogic?.GetPlayerLogic(m_PlayerId)?.LogicType == EPlayerLogicType.AI)
        {
            m_ThinkTime = THINK_TIME;
            m_ResetThinkTime = false;
        }

        m_Reasoner = new LobbyReasoner(m_PlayerId);
    }

    public override bool Update(GameContext gameContext)
    {
        // The update that uses up the pause still returns, so the choice comes one update later.
        // With 0.5 left and steps of 0.2 the value goes 0.3, 0.1, -0.1, and the fourth update
        // decides.
        if (m_ThinkTime > 0)
        {
            m_ThinkTime -= gameContext.TimeProvider.GetDeltaTime();
            return false;
        }

        LobbyReasoner reasoner = m_Reasoner ??= new LobbyReasoner(m_PlayerId);
        if (m_CurrentState is null)
        {
            ELobbyState decided = reasoner.DecideState(gameContext);
            // Undecided or an empty slot leaves m_CurrentState null, so the reasoner is simply
            // asked again on the next update.
            if (decided != ELobbyState.Undecided && m_SubStates[(int)decided] is { } next)
            {
                m_CurrentState = next;
                // Entering takes up this whole update; the behaviour's own clock first advances on
                // the next one.
                next.Enter(gameContext);
            }

            return false;
        }

        if (m_CurrentState.Update(gameContext, reasoner))
        {
            LobbySubState done = m_CurrentState;
            // Cleared before Exit runs, so CurrentSubState is already null during Exit and the
            // next update picks a behaviour afresh.
            m_CurrentState = null;
            done.Exit(gameContext);
        }

        return false;
    }

    /// <summary>
    /// Leaving the lobby state ends the running behaviour but keeps its object, and what is left of
    /// the pause is kept too, so a later entry continues from there.
    /// </summary>
    public override void Exit(GameContext gameContext)
    {
        LobbySubState? running = m_CurrentState;
        m_CurrentState = null;
        running?.Exit(gameContext);
    }
}

/// <summary>Decides a bot's lobby behaviour: passing for a person in online matches, plain otherwise.</summary>
public sealed class LobbyReasoner
{
    public LobbyReasoner(string playerId)
    {
    }

    /// <summary>
    /// Rests on the game type alone, so the bots of one game share the same behaviour and repeated
    /// calls agree while the type stands.
    /// </summary>
    public ALobbyState.ELobbyState DecideState(GameContext gameContext) =>
        gameContext.GameData.GameType == EGameType.Online ? ALobbyState.ELobbyState.FakeHuman : ALobbyState.ELobbyState.AI;
}

/// <summary>One lobby behaviour of a bot.</summary>
public abstract class LobbySubState
{
    protected readonly string m_PlayerId;

    protected LobbySubState(string playerId)
    {
        m_PlayerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    }

    public virtual void Enter(GameContext gameContext)
    {
    }

    /// <summary>True when this behaviour is done for now.</summary>
    public abstract bool Update(GameContext gameContext, LobbyReasoner reasoner);

    public virtual void Exit(GameContext gameContext)
    {
    }

    /// <summary>
    /// A null action is skipped quietly, but a real action without a game logic throws, so the
    /// bot's move is not lost unnoticed.
    /// </summary>
    protected static void _Register(GameContext gameContext, Tazun.Action.BaseAction? action)
    {
        if (action is not null)
        {
            (gameContext.GameLogic ?? throw new InvalidOperationException("A lobby bot runs without a game logic")).RegisterAction(gameContext, action, true);
        }
    }
}

/// <summary>Becomes ready after a short pause: a blink offline, a human-like moment in friends' rooms.</summary>
internal sealed class AILobbyState : LobbySubState
{
    readonly SeatServices m_Services;
    float m_ReadyTime;

    // Accumulated over every entry: a bot sent back to the lobby state goes on from its kept clock.
    float m_Time;

    public AILobbyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public float ReadyTime => m_ReadyTime;

    public override void Enter(GameContext gameContext)
    {
        SeatTuning tuning = m_Services.Tuning;
        // The reasoner sends EGameType.Online to the other behaviour, so the random range serves
        // games that count as online under another type. The time is drawn anew on each entry, and
        // the online setting needs at least two elements, low then high.
        m_ReadyTime = gameContext.GameData.IsOnlineGame
            ? gameContext.Random.Range(tuning.LobbyReadyTimeOnline[0], tuning.LobbyReadyTimeOnline[1])
            : tuning.LobbyReadyTimeOffline;
    }

    public override bool Update(GameContext gameContext, LobbyReasoner reasoner)
    {
        m_Time += gameContext.TimeProvider.GetDeltaTime();
        // The kept clock is measured against the newly drawn time. If the first entry fires just
        // past 3 seconds and the next draws 4, only about 1 more second passes.
        if (m_Time <= m_ReadyTime)
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreateToggleLobbyReady(m_PlayerId));
        return true;
    }
}

/// <summary>
/// Passes for a person in an online lobby: changes its token and character a few times at a human pace,
/// then declares itself ready. The personality, its counters and the clock carry over between entries.
/// </summary>
public sealed class FakeHumanLobbyState : LobbySubState
{
    /// <summary>
    /// Only names a pace; the change counts and the seconds between choices come from the tuning
    /// entry for that kind.
    /// </summary>
    public enum EChooserPersonality
    {
        Instant = 0,
        Fast = 1,
        Slow = 2,
    }

    public enum LobbyPlayerParam
    {
        Ready = 0,
        Token = 1,
        Char = 2,
    }

    readonly SeatServices m_Services;
    readonly List<string> m_AllChars = [];
    readonly List<string> m_AllTokens = [];
    float m_Time;
    /// <summary>
    /// ALobbyState enters this behaviour again after each action, so without this flag each choice
    /// would redraw the personality, restore its counters and append the id lists a second time.
    /// </summary>
    bool m_Inited;

    public FakeHumanLobbyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public FakeHumanPersonality? PickerStateBehavior { get; private set; }

    public override void Enter(GameContext gameContext)
    {
        if (m_Inited)
        {
            return;
        }

        PickerStateBehavior = _AssignPersonality(gameContext);
        TazunDataStore store = gameContext.DataStore;
        foreach (Token token in store.GetRecords<Token>(ETazunDataType.Token))
        {
            m_AllTokens.Add(token.UniqueId);
        }

        foreach (Character character in store.GetRecords<Character>(ETazunDataType.Character))
        {
            m_AllChars.Add(character.UniqueId);
        }

        m_Inited = true;
    }

    FakeHumanPersonality _AssignPersonality(GameContext gameContext)
    {
        SeatTuning.FakeHumanPace[] paces = m_Services.Tuning.FakeHumanPersonalities;
        // The two arrays run in parallel: weights[i] belongs to kinds[i].
        var kinds = new EChooserPersonality[paces.Length];
        var weights = new float[paces.Length];
        for (int i = 0; i < paces.Length; i++)
        {
            kinds[i] = paces[i].Personality;
            weights[i] = paces[i].Weight;
        }

        EChooserPersonality drawn = new Deck<EChooserPersonality>(kinds, weights).DrawOne(gameContext.Random, false);
        SeatTuning.FakeHumanPace pace = m_Services.Tuning.GetPace(drawn);
        return new FakeHumanPersonality(pace.TokenChanges, pace.CharacterChanges, pace.SecondsBetweenChoices, m_Services.Tuning.FakeHumanReadyDelay);
    }

    public override bool Update(GameContext gameContext, LobbyReasoner reasoner)
    {
        FakeHumanPersonality personality = PickerStateBehavior ?? throw new InvalidOperationException("FakeHumanLobbyState updated before it was entered");
        m_Time += gameContext.TimeProvider.GetDeltaTime();
        // Must run before the ready test below, because a pace with no changes at all never
        // reaches ChoosedToken or ChoosedChar and would otherwise not finish.
        personality.CheckFinished(m_Time);
        // Called once per update and stored, because a true answer also moves the next due time
        // forward.
        bool due = personality.TimeToChoose(m_Time);
        // AllChoicesMade has to be tested first, since m_ReadyTime is -1 until then and any clock
        // value would exceed it. Once finished, whichever comes first triggers ready: with
        // interval 2, delay 3 and the last change at 6.1, the tick after 8.1 wins over the ready
        // time 9.1; with delay 1 the ready time 7.1 wins.
        if (!due && !(personality.AllChoicesMade && m_Time > personality.m_ReadyTime))
        {
            return false;
        }

        ISeatActions actions = m_Services.Actions;
        switch (personality.CalculateWhatToPick(gameContext.Random, m_Services.Tuning.FakeHumanTokenThreshold))
        {
            case LobbyPlayerParam.Ready:
                _Register(gameContext, actions.CreateToggleLobbyReady(m_PlayerId));
                break;
            case LobbyPlayerParam.Char:
                // The change is spent before a free id is looked for. Otherwise a lobby with every
                // character held would keep the counter above zero and the bot would go on trying
                // instead of becoming ready.
                personality.ChoosedChar(m_Time);
                if (_GetRandomFree(gameContext, m_AllChars, static p => p.CharacterId) is { } character)
                {
                    _Register(gameContext, actions.CreateSetLobbyPlayerCharacter(m_PlayerId, character));
                }

                break;
            case LobbyPlayerParam.Token:
                personality.ChoosedToken(m_Time);
                if (_GetRandomFree(gameContext, m_AllTokens, static p => p.TokenId) is { } token)
                {
                    _Register(gameContext, actions.CreateSetLobbyPlayerToken(m_PlayerId, token));
                }

                break;
        }

        // Each action ends the run, so ALobbyState exits and enters this object again before the
        // next choice; the counters and clock in it carry the progress.
        return true;
    }

    /// <summary>
    /// A uniform draw among the ids no seat holds (this bot's own included). When every id is held the bot
    /// keeps its choice: the change counts as made.
    /// </summary>
    static string? _GetRandomFree(GameContext gameContext, List<string> all, Func<LobbyPlayer, string?> held)
    {
        // Empty seats are skipped. With ids A, B, C and seats holding A and C, only B is free; the
        // bot's own id counts as held, so a draw always differs from its present choice.
        LobbyPlayer?[] seats = gameContext.GameData.LobbyData.LobbyPlayers;
        List<string> free = new(all.Count);
        foreach (string id in all)
        {
            bool taken = false;
            foreach (LobbyPlayer? seat in seats)
            {
                if (seat is not null && string.Equals(held(seat), id, StringComparison.Ordinal))
                {
                    taken = true;
                    break;
                }
            }

            // Repeated ids are dropped so that each free id has the same chance.
            if (!taken && !free.Contains(id, StringComparer.Ordinal))
            {
                free.Add(id);
            }
        }

        return free.Count == 0 ? null : free[gameContext.Random.Range(0, free.Count)];
    }

    /// <summary>The pace of a fake human: how many changes are left and when the next one is due.</summary>
    public sealed class FakeHumanPersonality
    {
        readonly float m_TimeBetweenChoices;
        readonly float m_ReadyDelay;
        float m_ReadyTimeCoefficient = -1;
        float m_NextChoiceTime;

        public FakeHumanPersonality(int numberTokenChanges, int numberCharChanges, float timeBetweenChoices, float readyDelay)
        {
            NumberTokenChanges = numberTokenChanges;
            NumberCharChanges = numberCharChanges;
            m_TimeBetweenChoices = timeBetweenChoices;
            // The first choice also waits a full interval, counted from the behaviour's clock at
            // zero.
            m_NextChoiceTime = timeBetweenChoices;
            m_ReadyDelay = readyDelay;
        }

        /// <summary>When the bot declares itself ready; -1 until every change is made.</summary>
        public float m_ReadyTime => m_ReadyTimeCoefficient;

        public bool AllChoicesMade { get; private set; }

        public int NumberTokenChanges { get; private set; }

        public int NumberCharChanges { get; private set; }

        public bool TimeToChoose(float elapsed)
        {
            if (elapsed > m_NextChoiceTime)
            {
                // Counted from now and not from the missed due time, so a long frame yields one
                // choice and no burst: with interval 2, a call at 2.5 sets the next to 4.5, not 4.
                m_NextChoiceTime = elapsed + m_TimeBetweenChoices;
                return true;
            }

            return false;
        }

        public void ChoosedToken(float elapsed)
        {
            NumberTokenChanges--;
            if (NumberTokenChanges == 0 && !AllChoicesMade && NumberCharChanges == 0)
            {
                _Finish(elapsed);
            }
        }

        public void ChoosedChar(float elapsed)
        {
            NumberCharChanges--;
            if (NumberCharChanges == 0 && !AllChoicesMade && NumberTokenChanges == 0)
            {
                _Finish(elapsed);
            }
        }

        public void CheckFinished(float elapsed)
        {
            // AllChoicesMade keeps this from running again each update, which would push the ready
            // time ahead of the clock forever.
            if (!AllChoicesMade && NumberTokenChanges == 0 && NumberCharChanges == 0)
            {
                _Finish(elapsed);
            }
        }

        public LobbyPlayerParam CalculateWhatToPick(Vesk.Engine.IRandomSource random, float tokenThreshold)
        {
            // A used-up kind is never picked, which keeps the counters from dropping below zero;
            // Ready comes only when both are used up.
            if (NumberTokenChanges <= 0)
            {
                return NumberCharChanges > 0 ? LobbyPlayerParam.Char : LobbyPlayerParam.Ready;
            }

            if (NumberCharChanges <= 0)
            {
                return LobbyPlayerParam.Token;
            }

            // A higher threshold favours characters: at 0.3, about 70% of these draws change the
            // token.
            return random.Range(0f, 1f) > tokenThreshold ? LobbyPlayerParam.Token : LobbyPlayerParam.Char;
        }

        void _Finish(float elapsed)
        {
            AllChoicesMade = true;
            m_ReadyTimeCoefficient = elapsed + m_ReadyDelay;
        }
    }
}
