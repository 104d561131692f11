using Tazun.App;
using Tazun.View;

namespace Tazun.Logic.Player;

/// <summary>
/// A local human's seat played through the views: the shared phase states, and the lobby states that turn
/// the player's choices on the lobby screen into actions.
/// </summary>
public class HumanBoardPlayerLogic : HumanPlayerLogic
{
    public HumanBoardPlayerLogic(EPlayerLogicType feedbackType, SeatServices services)
        : base(feedbackType, services)
    {
    }

    protected override void _AddHumanStates(string playerId)
    {
        _AddState(new HLobbyState(playerId, m_Services));
        _AddState(new HLobbyReadyState(playerId, m_Services));
    }
}

/// <summary>
/// Choosing in the lobby: the ready button, and the character and token picked on this seat's own entry,
/// each registered from <see cref="Update"/> in the order made. Only this seat's entry is listened to, so a
/// choice can never be made for another player, and the entry's former callbacks come back when the state ends.
/// </summary>
public sealed class HLobbyState : PlayerState
{
    readonly SeatServices m_Services;
    readonly System.Action m_OnReady;
    readonly Action<string, string> m_OnToken;
    readonly Action<string, string> m_OnCharacter;
    readonly List<(ILobbyPlayerEntryInput Entry, Action<string, string>? Token, Action<string, string>? Character)> m_Bound = [];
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
    }

    public override int GetStateIndex() => (int)EPlayerState.Lobby;

    public override void Enter(GameContext gameContext)
    {
        m_CharChoices = [];
        m_TokenChoices = [];
        m_GameContext = gameContext;
        m_Lobby = (gameContext.GameView as GameView)?.LobbyView as ILobbyMenuInput;
        if (m_Lobby is null)
        {
            return;
        }

        m_Lobby.OnReadyPressed += m_OnReady;
        foreach (ILobbyPlayerEntryInput entry in m_Lobby.LobbyPlayerEntries)
        {
            if (entry is not null && string.Equals(entry.PlayerId, m_PlayerId, StringComparison.Ordinal))
            {
                m_Bound.Add((entry, entry.TokenChoice, entry.CharChoice));
                entry.TokenChoice = m_OnToken;
                entry.CharChoice = m_OnCharacter;
            }
        }
    }

    public void OnReadyPressed() => m_ReadyPressed = true;

    public override bool Update(GameContext gameContext)
    {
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

        foreach ((ILobbyPlayerEntryInput entry, Action<string, string>? token, Action<string, string>? character) in m_Bound)
        {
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
public sealed class HLobbyReadyState : PlayerState
{
    readonly SeatServices m_Services;
    readonly System.Action m_OnCancel;
    ILobbyMenuInput? m_Lobby;
    bool m_CancelPressed;

    public HLobbyReadyState(string playerId, SeatServices services)
        : base(playerId)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_OnCancel = _OnCancelPressed;
    }

    public override int GetStateIndex() => (int)EPlayerState.LobbyReady;

    public override void Enter(GameContext gameContext)
    {
        m_Lobby = (gameContext.GameView as GameView)?.LobbyView as ILobbyMenuInput;
        if (m_Lobby is not null)
        {
            m_Lobby.OnCancelPressed += m_OnCancel;
        }
    }

    public override bool Update(GameContext gameContext)
    {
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

        m_Lobby = null;
    }

    void _OnCancelPressed() => m_CancelPressed = true;
}
