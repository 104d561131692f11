using Tazun.Action;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Players;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;

namespace Tazun.Logic.Player;

/// <summary>
/// A local human's seat played through the views: the shared phase states, and the lobby, dice, jewel and
/// acknowledgement states that turn the player's input into actions. The encounter state comes with the
/// encounter's controls.
/// </summary>
internal class HumanBoardPlayerLogic : HumanPlayerLogic
{
    public HumanBoardPlayerLogic(EPlayerLogicType feedbackType, SeatServices services)
        : base(feedbackType, services)
    {
    }

    protected override void _AddHumanStates(string playerId)
    {
        _AddState(new HLobbyState(playerId, m_Services));
        _AddState(new HLobbyReadyState(playerId, m_Services));
        _AddState(new HRollDiceState(playerId, m_Services));
        _AddState(new HPickJewelState(playerId, m_Services));
        _AddState(new HWaitForAckState(playerId));
    }
}

/// <summary>
/// Choosing in the lobby: the ready button, and the character and token picked on this seat's own entry,
/// each registered from <see cref="Update"/> in the order made. Only this seat's entry is listened to, so a
/// choice can never be made for another player, and the entry's former callbacks come back when the state ends.
/// </summary>
internal sealed class HLobbyState : PlayerState
{
    readonly SeatServices m_Services;
    readonly System.Action m_OnReady;
    readonly Action<string, string> m_OnToken;
    readonly Action<string, string> m_OnCharacter;
    readonly Action<string> m_OnSeatReady;
    readonly List<(ILobbyPlayerEntryInput Entry, Action<string, string>? Token, Action<string, string>? Character, Action<string>? Ready)> m_Bound = [];
    GameContext? m_GameContext;
    ILobbyMenuInput? m_Lobby;
    bool m_ReadyPressed;
    List<KeyValuePair<string, string>> m_CharChoices = [];
    List<KeyValuePair<string, string>> m_TokenChoices = [];

    public HLobbyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_OnReady = OnReadyPressed;
        m_OnToken = _OnTokenPressed;
        m_OnCharacter = _OnCharacterPressed;
        m_OnSeatReady = _OnSeatReadyPressed;
    }

    public override int GetStateIndex() => (int)EPlayerState.Lobby;

    public override void Enter(GameContext gameContext)
    {
        m_CharChoices = [];
        m_TokenChoices = [];
        m_GameContext = gameContext;
        m_Lobby = (gameContext.GameView as IHumanSeatViews)?.LobbyInput;
        if (m_Lobby is null)
        {
            return;
        }

        m_Lobby.OnReadyPressed += m_OnReady;
        _Bind();
    }

    // The seat's entry may show this player only once the seat's presentation has played (a seat just taken).
    void _Bind()
    {
        if (m_Lobby is null)
        {
            return;
        }

        foreach (ILobbyPlayerEntryInput entry in m_Lobby.LobbyPlayerEntries)
        {
            if (entry is not null && string.Equals(entry.PlayerId, m_PlayerId, StringComparison.Ordinal))
            {
                m_Bound.Add((entry, entry.TokenChoice, entry.CharChoice, entry.ReadyChoice));
                entry.TokenChoice = m_OnToken;
                entry.CharChoice = m_OnCharacter;
                entry.ReadyChoice = m_OnSeatReady;
            }
        }
    }

    // The screen's ready button is the first person's at this device; a further person readies on its own seat.
    public void OnReadyPressed() => m_ReadyPressed |= m_Lobby?.OwnsScreenButtons(m_PlayerId) != false;

    void _OnSeatReadyPressed(string playerId) => m_ReadyPressed |= string.Equals(playerId, m_PlayerId, StringComparison.Ordinal);

    public override bool Update(GameContext gameContext)
    {
        if (m_Bound.Count == 0)
        {
            _Bind();
        }

        if (m_ReadyPressed)
        {
            _Register(gameContext, m_Services.Actions.CreateToggleLobbyReady(m_PlayerId));
        }

        foreach (KeyValuePair<string, string> choice in m_CharChoices)
        {
            _Register(gameContext, m_Services.Actions.CreateSetLobbyPlayerCharacter(choice.Key, choice.Value));
        }

        m_CharChoices.Clear();
        foreach (KeyValuePair<string, string> choice in m_TokenChoices)
        {
            _Register(gameContext, m_Services.Actions.CreateSetLobbyPlayerToken(choice.Key, choice.Value));
        }

        m_TokenChoices.Clear();
        return m_ReadyPressed;
    }

    public override void Exit(GameContext gameContext)
    {
        m_ReadyPressed = false;
        if (m_Lobby is not null)
        {
            m_Lobby.OnReadyPressed -= m_OnReady;
        }

        foreach ((ILobbyPlayerEntryInput entry, Action<string, string>? token, Action<string, string>? character, Action<string>? ready) in m_Bound)
        {
            if (ReferenceEquals(entry.ReadyChoice, m_OnSeatReady))
            {
                entry.ReadyChoice = ready;
            }

            if (ReferenceEquals(entry.TokenChoice, m_OnToken))
            {
                entry.TokenChoice = token;
            }

            if (ReferenceEquals(entry.CharChoice, m_OnCharacter))
            {
                entry.CharChoice = character;
            }
        }

        m_Bound.Clear();
        m_Lobby = null;
        m_GameContext = null;
    }

    void _OnTokenPressed(string playerId, string tokenId)
    {
        if (string.Equals(playerId, m_PlayerId, StringComparison.Ordinal) && !string.IsNullOrEmpty(tokenId))
        {
            m_TokenChoices.Add(new(playerId, tokenId));
        }
    }

    void _OnCharacterPressed(string playerId, string charId)
    {
        if (string.Equals(playerId, m_PlayerId, StringComparison.Ordinal) && !string.IsNullOrEmpty(charId))
        {
            m_CharChoices.Add(new(playerId, charId));
        }
    }
}

/// <summary>Ready and waiting for the others: the cancel button registers the same toggle, which un-readies the seat.</summary>
internal sealed class HLobbyReadyState : PlayerState
{
    readonly SeatServices m_Services;
    readonly System.Action m_OnCancel;
    readonly Action<string> m_OnSeatCancel;
    readonly List<(ILobbyPlayerEntryInput Entry, Action<string>? Cancel)> m_Bound = [];
    ILobbyMenuInput? m_Lobby;
    bool m_CancelPressed;

    public HLobbyReadyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_OnCancel = _OnCancelPressed;
        m_OnSeatCancel = _OnSeatCancelPressed;
    }

    public override int GetStateIndex() => (int)EPlayerState.LobbyReady;

    public override void Enter(GameContext gameContext)
    {
        m_Lobby = (gameContext.GameView as IHumanSeatViews)?.LobbyInput;
        if (m_Lobby is not null)
        {
            m_Lobby.OnCancelPressed += m_OnCancel;
            _Bind();
        }
    }

    void _Bind()
    {
        foreach (ILobbyPlayerEntryInput entry in m_Lobby?.LobbyPlayerEntries ?? [])
        {
            if (entry is not null && string.Equals(entry.PlayerId, m_PlayerId, StringComparison.Ordinal))
            {
                m_Bound.Add((entry, entry.CancelChoice));
                entry.CancelChoice = m_OnSeatCancel;
            }
        }
    }

    public override bool Update(GameContext gameContext)
    {
        if (m_Bound.Count == 0)
        {
            _Bind();
        }

        if (!m_CancelPressed)
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreateToggleLobbyReady(m_PlayerId));
        return true;
    }

    public override void Exit(GameContext gameContext)
    {
        m_CancelPressed = false;
        if (m_Lobby is not null)
        {
            m_Lobby.OnCancelPressed -= m_OnCancel;
        }

        foreach ((ILobbyPlayerEntryInput entry, Action<string>? cancel) in m_Bound)
        {
            if (ReferenceEquals(entry.CancelChoice, m_OnSeatCancel))
            {
                entry.CancelChoice = cancel;
            }
        }

        m_Bound.Clear();
        m_Lobby = null;
    }

    void _OnCancelPressed() => m_CancelPressed |= m_Lobby?.OwnsScreenButtons(m_PlayerId) != false;

    void _OnSeatCancelPressed(string playerId) => m_CancelPressed |= string.Equals(playerId, m_PlayerId, StringComparison.Ordinal);
}

/// <summary>
/// This human's turn to throw: the board's dice take input from the input player of this seat (a pad that
/// joined for it, else input player 0); a throw
/// stores the two faces the dice already show (drawn when the turn showed them) with the gesture's strength
/// and direction, and the next update registers the roll. Later reports of the same throw change nothing.
/// </summary>
internal sealed class HRollDiceState : PlayerState
{
    readonly SeatServices? m_Services;
    readonly Action<int, int>? m_Thrown;
    readonly System.Action m_OnRollResult;
    int[] m_NumbersRolled = new int[2];
    TouchPathDirection.Strength m_RollStrength;
    TouchPathDirection.Direction m_RollDirection;
    GameContext? m_Gc;
    InputPlayer? m_InputPlayer;
    DiceRollManager? m_Dice;

    public HRollDiceState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_OnRollResult = _RollResult;
    }

    /// <summary>The same throw on the board's dice, handed to <paramref name="thrown"/> instead of registered (the scripted tutorial decides the roll).</summary>
    public HRollDiceState(string playerId, Action<int, int> thrown)
        : base(playerId)
    {
        m_Thrown = thrown ?? throw new ArgumentNullException(nameof(thrown));
        m_OnRollResult = _RollResult;
    }

    public IReadOnlyList<int> NumbersRolled => m_NumbersRolled;

    public override int GetStateIndex() => (int)EPlayerState.RollDice;

    public override void Enter(GameContext gameContext)
    {
        m_Gc = gameContext;
        m_Dice = FeedbackViews.BoardPhaseView(gameContext)?.DiceView?.RollManager;
        if (m_Dice is null)
        {
            return;
        }

        m_Dice.RegisterRollResult(m_OnRollResult);
        m_InputPlayer = InputManager.Instance?.GetInputPlayerForSeat(Math.Max(gameContext.GameData.GetGamePlayerIndexForId(m_PlayerId), 0));
        m_Dice.EnableInput(true, m_InputPlayer);
    }

    public override bool Update(GameContext gameContext)
    {
        if (m_NumbersRolled[0] == 0 || m_NumbersRolled[1] == 0)
        {
            return false;
        }

        if (m_Thrown is { } thrown)
        {
            thrown(m_NumbersRolled[0], m_NumbersRolled[1]);
        }
        else
        {
            _Register(gameContext, m_Services!.Actions.CreateRollDice(m_PlayerId, m_NumbersRolled[0], m_NumbersRolled[1], m_RollStrength, m_RollDirection));
        }

        m_NumbersRolled = new int[2];
        return true;
    }

    public override void Exit(GameContext gameContext)
    {
        if (m_Dice is { IsAlive: true } dice)
        {
            dice.UnregisterRollResult(m_OnRollResult);

            // The seat may be handed to a bot before its throw: the dice stop listening to the person.
            dice.EnableInput(false, null);
        }

        m_Dice = null;
        m_InputPlayer = null;
        m_Gc = null;
    }

    void _RollResult()
    {
        if ((m_NumbersRolled[0] != 0 && m_NumbersRolled[1] != 0) || m_Dice is not { IsAlive: true } dice)
        {
            return;
        }

        int[] faces = dice.GetDiceResults();
        if (faces.Length < 2)
        {
            return;
        }

        m_NumbersRolled = [faces[0], faces[1]];
        m_RollStrength = dice.GetDiceRollStrength();
        m_RollDirection = dice.GetDiceRollDirection();
        dice.EnableInput(false, null);
    }
}

/// <summary>
/// Choosing a jewel after a token upgrade: the keys 1 and 2 pick the first or second offered jewel, else the
/// first pick the token upgrade view reports is registered.
/// </summary>
internal sealed class HPickJewelState : PlayerState
{
    const string CHANNEL = "HPickJewelState";

    /// <summary>Whether a key was released in this frame; the frame's keyboard by default.</summary>
    public static Func<EKey, bool> KeyReleased { get; set; } = static key => World.Current.Ui.Input.WasReleased(key);

    readonly SeatServices m_Services;
    readonly Action<string> m_OnPicked;
    IReadOnlyList<Jewel> m_Choices = [];
    string? m_PickedJewelId;
    IJewelPickView? m_View;

    public HPickJewelState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_OnPicked = _OnUpgradeJewelPickedCallback;
    }

    public IReadOnlyList<Jewel> Choices => m_Choices;

    public override int GetStateIndex() => (int)EPlayerState.PickJewel;

    public override void Enter(GameContext gameContext)
    {
        List<PlayerAction> offers = gameContext.GameData.GameHistory.SearchActionsForPlayer(m_PlayerId, EAction.DetermineJewelChoices, EAction.Undefined);
        IReadOnlyList<Jewel>? choices = offers.Count > 0 ? m_Services.Actions.GetJewelChoices(gameContext, offers[0]) : null;
        if (choices is null || choices.Count == 0)
        {
            M.LogError(CHANNEL, "Could not find DetermineJewelChoiceAction for player " + m_PlayerId);
            throw new InvalidOperationException("Could not find DetermineJewelChoiceAction for player " + m_PlayerId);
        }

        m_Choices = choices;
        m_PickedJewelId = null;
        m_View = FeedbackViews.BoardPhaseView(gameContext)?.TokenUpgradeView;
        if (m_View is not null)
        {
            m_View.UpgradeJewelPickedEvent += m_OnPicked;
        }
    }

    public override bool Update(GameContext gameContext)
    {
        for (int key = 1; key <= 2; key++)
        {
            if (KeyReleased(key == 1 ? EKey.D1 : EKey.D2) && key <= m_Choices.Count)
            {
                _Register(gameContext, m_Services.Actions.CreatePickJewel(m_PlayerId, m_Choices[key - 1].UniqueId));
                return true;
            }
        }

        if (string.IsNullOrEmpty(m_PickedJewelId))
        {
            return false;
        }

        _Register(gameContext, m_Services.Actions.CreatePickJewel(m_PlayerId, m_PickedJewelId));
        m_PickedJewelId = null;
        return true;
    }

    public override void Exit(GameContext gameContext)
    {
        if (m_View is { IsAlive: true } view)
        {
            view.UpgradeJewelPickedEvent -= m_OnPicked;
        }

        m_View = null;
    }

    void _OnUpgradeJewelPickedCallback(string jewelId)
    {
        if (string.IsNullOrEmpty(m_PickedJewelId))
        {
            m_PickedJewelId = jewelId;
        }
    }
}

/// <summary>An encounter move of this human waits for the master's acknowledgement: the wait indicator shows meanwhile.</summary>
internal sealed class HWaitForAckState : PlayerState
{
    public HWaitForAckState(string playerId)
        : base(playerId)
    {
    }

    public override int GetStateIndex() => (int)EPlayerState.WaitForAck;

    public override void Enter(GameContext gameContext) => _Show(gameContext, true);

    /// <summary>Never done by itself: the acknowledgement's execution restores the seat's former state.</summary>
    public override bool Update(GameContext gameContext) => false;

    public override void Exit(GameContext gameContext) => _Show(gameContext, false);

    // The board's indicator, or the encounter scene's while an encounter is on.
    static void _Show(GameContext gameContext, bool show) => (gameContext.GameView as IHumanSeatViews)?.ShowWaitForAck(show);
}
