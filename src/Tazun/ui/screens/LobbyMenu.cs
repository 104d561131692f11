/*
 * Shows the lobby and passes on what people at this device press. Init gives it the game context;
 * after that the lobby feedbacks call the FEEDBACK_END_ methods, which write to m_LobbyPlayers,
 * the seat entries and a few flags, and _UpdateView turns those flags into visible buttons and
 * texts. Presses are checked against the local seat's lobby state or the game's phase, then raise
 * an event, start a task or leave. The screen is left by going back, by a failed search or by the
 * game starting; m_Left and m_BoardShown latch these exits so that one does not follow another.
 */
using System.Globalization;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Where a game is assembled: four seats with their characters, tokens and ready states; play (alone) or
/// ready and cancel (networked); matchmaking online; the room code and an invite in a friends' game. The
/// screen holds no lobby state: the lobby feedbacks bring it up to date, and its buttons and seat choices
/// only raise events that the local human's lobby states turn into actions.
/// </summary>
[VQAMarker(VQA.VQA_LOBBY_MENU_REACHED)]
public sealed class LobbyMenu : Menu, ILobbyMenu, ILobbyMenuInput
{
    /// <summary>
    /// Hides the base menu's tag of the same name; LoadNumber loads the countdown pictures under
    /// it.
    /// </summary>
    public new const string s_AssetBundleContextTag = "frontend";

    /// <summary>
    /// The first number of the countdown, which steps 5, 4, 3, 2, 1 and then stops.
    /// </summary>
    public const int COUNTDOWN_START = 5;

    /// <summary>
    /// Indexed by seat, like m_LobbyPlayers, but its length comes from the serialized layout and
    /// slots may be unassigned, so code that indexes it checks both the bounds and null.
    /// </summary>
    [SerializeField] LobbyPlayerEntry?[] m_LobbyPlayerEntryList = [];
    [SerializeField] TextLabel? m_LobbyTypeLabel = null;
    [SerializeField] TextLabel? m_LobbyCodeLabel = null;
    [SerializeField] TextLabel? m_ServerRegionName = null;
    [SerializeField] TextLabel? m_InstructionsLabel = null;
    [SerializeField] TextLabel? m_NumberLabel = null;
    [SerializeField] Image? m_NumberImg = null;

    /// <summary>What the countdown pops in and fades out: the number picture, or the digit as text without it.</summary>
    [SerializeField] GameObject? m_NumberFace = null;
    [SerializeField] GameObject? m_RegionContainer = null;
    [SerializeField] GameObject? m_CodeContainer = null;
    [SerializeField] GameObject? m_ReadyContainer = null;
    [SerializeField] GameObject? m_BackContainer = null;
    [SerializeField] TazunButton? m_PlayButton = null;
    [SerializeField] TazunButton? m_BackButton = null;
    [SerializeField] TazunButton? m_SearchButton = null;
    [SerializeField] TazunButton? m_CancelButton = null;
    [SerializeField] TazunButton? m_ReadyButton = null;
    [SerializeField] TazunButton? m_InviteButton = null;

    /// <summary>The screen's own copy of the backdrop, hidden until the lobby closes and it fades in over the seats.</summary>
    [SerializeField] UiDrawable? m_BackgroundDuplicate = null;

    /// <summary>
    /// The players last handed over by FEEDBACK_END_AddPlayer, by seat. The player count and the
    /// token conflicts are worked out from this copy, whereas _ScreenSeat and _BackTakenByPad read
    /// the live seats in the game data.
    /// </summary>
    readonly LobbyPlayer?[] m_LobbyPlayers = new LobbyPlayer?[Lobby.NUM_SLOTS];
    /// <summary>
    /// Bound to both the play and the ready button, so both presses go through _ReadyPressed.
    /// </summary>
    readonly System.Action m_Ready;
    readonly System.Action m_Cancel;
    readonly System.Action m_Search;
    readonly System.Action m_Invite;
    readonly System.Action m_Back;
    readonly EventHandler<EventArgs?> m_MatchmakingResult;
    readonly Action<GameContext> m_LobbyAdopted;
    GameContext? m_GameContext;
    /// <summary>
    /// The number whose step must finish next. A step that reports any other number is ignored.
    /// </summary>
    int m_CountDownIndex;
    bool m_HasConflicts;
    bool m_IsSearching;
    /// <summary>
    /// Whether this device's player is ready. A press sets it at once, and
    /// FEEDBACK_END_SetPlayerReady later replaces it with what the lobby state says.
    /// </summary>
    bool m_IsReady;
    /// <summary>
    /// True while the countdown is wanted. Clearing it stops the chain, because a step that
    /// finishes afterwards queues no further one.
    /// </summary>
    bool m_CanCountdown;
    /// <summary>
    /// Occupied seats in a networked game; stays 0 in a local one, where neither starting nor the
    /// texts depend on it.
    /// </summary>
    int m_PlayerCount;
    /// <summary>
    /// Set once the lobby is given up, by going back or by a failed search. It keeps a second back
    /// press, and Update's close for the game, from acting on a game that is being ended.
    /// </summary>
    bool m_Left;
    /// <summary>
    /// Set once the screen has closed for the game's start, so that Update and the lobby's exit can
    /// both ask for it and the work is done once.
    /// </summary>
    bool m_BoardShown;
    readonly LobbyLocalSeats m_LocalSeats;

    public LobbyMenu()
    {
        m_Ready = _ReadyPressed;
        m_Cancel = _CancelPressed;
        m_Search = _SearchPressed;
        m_Invite = _InvitePressed;
        m_Back = OnBackPressed;
        m_MatchmakingResult = _OnMatchmakingResult;
        m_LobbyAdopted = _OnLobbyAdopted;
        m_LocalSeats = new LobbyLocalSeats(this);
    }

    /// <summary>Further people at this device joining with their pads (single player and pass and play).</summary>
    public LobbyLocalSeats LocalSeats => m_LocalSeats;

    public event System.Action? OnReadyPressed;

    public event System.Action? OnCancelPressed;

    public GameContext? GameContext => m_GameContext;

    /// <summary>
    /// Built anew on each call without the unassigned slots, so a position here need not be the
    /// seat index: from [A, none, C], C is at 1 although its seat is 2.
    /// </summary>
    public IReadOnlyList<LobbyPlayerEntry> Entries => [.. m_LobbyPlayerEntryList.OfType<LobbyPlayerEntry>()];

    IReadOnlyList<ILobbyPlayerEntryInput> ILobbyMenuInput.LobbyPlayerEntries => [.. m_LobbyPlayerEntryList.OfType<LobbyPlayerEntry>()];

    public bool HasConflicts => m_HasConflicts;

    public bool IsSearching => m_IsSearching;

    public bool CountdownRunning => m_CanCountdown;

    public int CountDownIndex => m_CountDownIndex;

    public string RoomCodeText => m_LobbyCodeLabel?.text ?? string.Empty;

    public TazunButton? PlayButton => m_PlayButton;

    public TazunButton? ReadyButton => m_ReadyButton;

    public TazunButton? CancelButton => m_CancelButton;

    public TazunButton? SearchButton => m_SearchButton;

    public TazunButton? InviteButton => m_InviteButton;

    /// <summary>
    /// None also when the drawable has been destroyed, so a caller that gets one can use it at
    /// once.
    /// </summary>
    public UiDrawable? BackgroundDuplicate => m_BackgroundDuplicate is { IsAlive: true } background ? background : null;

    /// <summary>
    /// The context is stored before anything is drawn, since the game type, and with it the title
    /// and the choice of buttons, is read from it. Seats not yet filled by FEEDBACK_END_AddPlayer
    /// are shown empty.
    /// </summary>
    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        for (int i = 0; i < m_LobbyPlayerEntryList.Length; i++)
        {
            // An entry beyond the last lobby slot gets no player and shows as an empty seat
            // instead of reading past the array.
            m_LobbyPlayerEntryList[i]?.FEEDBACK_END_RefreshPlayerView(gameContext, this, m_LobbyPlayers.Length > i ? m_LobbyPlayers[i] : null, i);
        }

        _UpdateView();

        // The copy shows the front end's painted backdrop, so the seats fade into the picture behind them.
        if (m_BackgroundDuplicate is Image { sprite: null } copy && Tazun.Resources.ResourceManager.RenderAssets?.FindSprite(BakedBackdrop.BACKDROP_SPRITE) is { } backdrop)
        {
            copy.sprite = backdrop;
        }

        U.SetRichPresenceStatus(gameContext.DataStore, EStatus.InLobby);
        // Removing first leaves a single subscription when Init runs again; with two, one adoption
        // would load the seats twice.
        AppGameHost.LobbyAdopted -= m_LobbyAdopted;
        AppGameHost.LobbyAdopted += m_LobbyAdopted;
    }

    /// <summary>
    /// The event belongs to the host and outlives the screen, so a handler left on it would keep
    /// being called for a destroyed menu.
    /// </summary>
    protected override void OnDestroy()
    {
        m_LocalSeats.Close();
        AppGameHost.LobbyAdopted -= m_LobbyAdopted;
        base.OnDestroy();
    }

    // A device that joined adopts the master's lobby: every seat is shown again from it, then the room code.
    void _OnLobbyAdopted(GameContext gameContext)
    {
        // Either match is enough, so a different context object around the same game data is
        // accepted, while an adoption for another game leaves this screen alone.
        if (ReferenceEquals(gameContext, m_GameContext) || ReferenceEquals(gameContext.GameData, m_GameContext?.GameData))
        {
            if (gameContext.FeedbackController is { } feedback)
            {
                feedback.Append(new FeedbackQuickLoadLobby(gameContext));
            }
            else
            {
                // With no controller to play the feedback, its end step is run directly so that
                // the seats are still loaded.
                new FeedbackQuickLoadLobby(gameContext).OnEnd();
            }
        }
    }

    public void HideWhileJoining()
    {
        graphicRaycasterEnabled = false;
        gameObject.SetActive(false);
    }

    public override bool CanJoinGameImmediately() => false;

    /// <summary>
    /// Leaves the lobby as a back press would. The callback runs even when OnBackPressed had
    /// nothing to do, for instance because the lobby was already left, so the join is not held up.
    /// </summary>
    public override void PrepareToJoinGame(System.Action? onReady)
    {
        OnBackPressed();
        onReady?.Invoke();
    }

    /// <summary>
    /// Reads as single player until Init has run, which makes the screen behave as a local lobby.
    /// </summary>
    EGameType _GameType => m_GameContext?.GameData.GameType ?? EGameType.SinglePlayer;

    bool _Networked => _GameType is EGameType.PlayWithFriends or EGameType.Online;

    /// <summary>The lobby state of the first seat whose machine is this device's human; -1 when none is.</summary>
    public int LocalLobbyState() => _ScreenSeat()?.LogicStateIndex ?? -1;

    /// <summary>The player whose the screen's ready and cancel buttons are: the first seat of this device's human that no joined pad plays.</summary>
    public string? ScreenPlayerId() => _ScreenSeat()?.PlayerId;

    /// <summary>
    /// Also true when no seat qualifies as the screen's own: with nobody to compare against, the
    /// buttons belong to whoever asks.
    /// </summary>
    public bool OwnsScreenButtons(string? playerId) => ScreenPlayerId() is not { } own || string.Equals(own, playerId, StringComparison.Ordinal);

    /// <summary>
    /// Searches the live seats in order and returns the first that is played by a human of this
    /// device and not by a joined pad; none before the game logic exists.
    /// </summary>
    LobbyPlayer? _ScreenSeat()
    {
        if (m_GameContext?.GameLogic is not { } logic)
        {
            return null;
        }

        LobbyPlayer?[] seats = m_GameContext.GameData.LobbyData.LobbyPlayers;
        // A destroyed manager counts as none, and then no seat is taken for a joined pad's.
        InputManager? input = InputManager.Instance is { IsAlive: true } live ? live : null;
        for (int i = 0; i < seats.Length; i++)
        {
            // The last test also passes when the seat has no input player. With a bot in seat 0, a
            // pad of PlayerIndex 1 in seat 1 and a human of PlayerIndex 0 in seat 2, the search
            // returns seat 2.
            if (seats[i]?.PlayerId is { } id && logic.GetPlayerLogic(id) is { LogicType: EPlayerLogicType.Human }
                && input?.GetInputPlayerForSeat(i) is not { PlayerIndex: > 0 })
            {
                return seats[i];
            }
        }

        return null;
    }

    // Pads joined at this device: each joined seat is its player's alone, every other seat the first person's.
    void _RestrictSeats()
    {
        bool shared = m_LocalSeats.AnyJoined;
        for (int i = 0; i < m_LobbyPlayerEntryList.Length; i++)
        {
            if (m_LobbyPlayerEntryList[i] is not { } entry)
            {
                continue;
            }

            InputPlayer? owner = shared ? InputManager.Instance?.GetInputPlayerForSeat(i) : null;
            // -1 lifts the restriction, a joined seat gets its own index and the rest get 0. With
            // one pad joined in seat 2 of four, the entries receive 0, 0, 2, 0.
            entry.RestrictTo(!shared ? -1 : owner is { PlayerIndex: > 0 } ? i : 0);
        }
    }

    /// <summary>A pad took a seat: its player starts on the seat's ready button, inside the seat.</summary>
    public void OnLocalSeatJoined(InputPlayer player, int index)
    {
        // Comes first so that the seat's container already has its new owner when the player is
        // put into it below.
        _RestrictSeats();
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)m_LobbyPlayerEntryList.Length || m_LobbyPlayerEntryList[index] is not { } entry || InputManager.Instance is not { } input)
        {
            return;
        }

        input.ActivateInputContainer(player, InputContainer);
        // The seat's ready button can be hidden, since the entry enables it only for a joined
        // person who is not yet ready; the token arrow then takes the focus instead.
        GameObject? first = entry.SeatReadyButton is { } ready && ready.gameObject.activeInHierarchy ? ready.InputHandler?.gameObject : null;
        first ??= entry.TokenNextButton?.InputHandler?.gameObject;
        entry.Container?.ReloadSources();
        input.SetSelectedObject(player, entry.Container, first);
    }

    /// <summary>
    /// Returns true when the press has been used up here. A pad that joined no seat gets false, and
    /// its press is left to the caller.
    /// </summary>
    protected override bool _BackTakenByPad(int padSlot)
    {
        if (m_LocalSeats.JoinedPlayerOfPad(padSlot) is not { } player || !CanAcceptInput())
        {
            return false;
        }

        int seat = LobbyLocalSeats.SeatOf(player);
        // Without a seat there is no ready state to take back, so the player goes straight on to
        // leaving.
        LobbyPlayer? lp = seat >= 0 ? m_GameContext?.GameData.LobbyData.LobbyPlayers[seat] : null;
        if (lp?.LogicStateIndex == (int)EPlayerState.LobbyReady)
        {
            // Back takes a joined person's ready back first.
            if (m_LobbyPlayerEntryList.Length > seat && m_LobbyPlayerEntryList[seat] is { CancelChoice: { } cancel } && lp.PlayerId is { } id)
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                cancel(id);
            }

            // The press is spent even when the entry has no cancel choice to call, so one press
            // never both takes back ready and gives up the seat.
            return true;
        }

        // Restrictions are worked out again only after the player has really left, because the
        // seat then returns to the first person.
        if (m_LocalSeats.Leave(player))
        {
            ScreenButtons.Sound("SFX_ButtonBack");
            _RestrictSeats();
        }

        return true;
    }

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_PlayButton, m_Ready);
        ScreenButtons.Bind(m_BackButton, m_Back);
        ScreenButtons.Bind(m_InviteButton, m_Invite);
        ScreenButtons.Bind(m_SearchButton, m_Search);
        ScreenButtons.Bind(m_ReadyButton, m_Ready);
        ScreenButtons.Bind(m_CancelButton, m_Cancel);
        // The room may have been named before the screen loaded, so the code is filled in here and
        // not only when the feedback arrives.
        FEEDBACK_END_SetRoomName(m_GameContext?.GameData.RoomName ?? string.Empty);
        if (_Networked && m_GameContext is { } gc && m_ServerRegionName is not null)
        {
            string code = gc.Multiplayer.Controller.GetRegion() ?? string.Empty;
            RoomServiceRegion? region = gc.DataStore.GetRoomServiceRegionByCode(code);
            // A region the data store does not know is shown by its bare code, escaped and limited
            // to 16 characters.
            m_ServerRegionName.text = region is not null ? MenuText.Localise(region.LocalisationKey) : RichText.Escape(code, 16);
            ScreenButtons.Show(m_RegionContainer, true);
        }
        else
        {
            ScreenButtons.Show(m_RegionContainer, false);
        }
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        // Opened before the two calls below, which read it: _RestrictSeats asks whether anyone has
        // joined, and _UpdateView shows the pad instructions only while joining is active.
        m_LocalSeats.Open();
        _RestrictSeats();
        _UpdateView();
        ScreenButtons.SetInteractable(m_PlayButton, !m_HasConflicts);
        ScreenButtons.SetInteractable(m_BackButton, !m_IsSearching);
        M.Log(VQA.CHANNEL, VQA.VQA_LOBBY_MENU_REACHED);
        if (AppController.Instance?.FrontEndController?.FrontEndVinesView is { VinesShowing: true } vines)
        {
            vines.EnableVines(false);
        }
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
        var show = new FeedbackList();
        show.Add(new FeedbackPhysicalBoard(PhysicalBoardState.BOARD_OPEN_STEP4));
        show.Add(new FeedbackRefreshLobbyPlayerSlots(this));
        return show;
    }

    public override IFeedback? CreateHideMenuFeedback() => null;

    protected override void Update()
    {
        base.Update();

        // The lobby closed (the master's countdown ran out): the lobby's exit closes the screen once it has
        // covered it; without a presentation to wait for, or once it is through, the screen closes itself.
        if (!m_BoardShown && m_GameContext is { } gc && gc.GameData.CurrentPhase != Game.EPhase.Lobby && !m_Left
            && gc.FeedbackController?.HasPending() != true)
        {
            // Also reached without a feedback controller, because a missing answer from HasPending
            // counts as nothing pending. While feedbacks are pending, the check is simply repeated
            // on the next update.
            FEEDBACK_END_CloseForGame();
        }
    }

    /// <summary>The game's start takes the window: the countdown off and the screen closed (once).</summary>
    public void FEEDBACK_END_CloseForGame()
    {
        // Does nothing after the lobby was given up, so a back press and the game's start cannot
        // both close the screen.
        if (m_BoardShown || m_Left || !IsAlive)
        {
            return;
        }

        m_BoardShown = true;

        // Nobody joined: the one person keeps every pad and the keyboard through the game.
        bool joined = m_LocalSeats.AnyJoined;
        // Whether anyone joined was read just before this call, so the choice below does not
        // depend on what closing changes.
        m_LocalSeats.Close();
        if (!joined)
        {
            LobbyLocalSeats.Release(InputManager.Instance);
        }

        // Clears m_CanCountdown too, so a countdown step still under way queues no further number.
        FEEDBACK_END_ShowLobbyCountdown(false);
        MenuManager.Instance?.CloseMenu(this, false);
    }

    /// <summary>Puts a seat's player in (none empties it).</summary>
    public void FEEDBACK_END_AddPlayer(GameContext gameContext, LobbyPlayer? player, int index)
    {
        if ((uint)index >= (uint)m_LobbyPlayers.Length)
        {
            return;
        }

        // Stored before the counting and the conflict check below, as both go through
        // m_LobbyPlayers.
        m_LobbyPlayers[index] = player;
        if (index < m_LobbyPlayerEntryList.Length)
        {
            m_LobbyPlayerEntryList[index]?.FEEDBACK_END_RefreshPlayerView(gameContext, this, player, index);
        }

        m_PlayerCount = _Networked ? m_LobbyPlayers.Count(static p => p is not null) : 0;
        // Also redraws the buttons through _UpdateView, so the new player count must already be
        // set.
        UpdateTokenConflicts();
        _RestrictSeats();
    }

    public void FEEDBACK_END_SetPlayerReady(int index, bool ready)
    {
        if ((uint)index < (uint)m_LobbyPlayerEntryList.Length)
        {
            m_LobbyPlayerEntryList[index]?.FEEDBACK_END_SetReady(ready);
        }

        // The index may be another player's seat, so the screen's own flag is read from the local
        // seat's lobby state and not from the argument. Another player getting ready thus leaves
        // this device's buttons as they are.
        m_IsReady = LocalLobbyState() == (int)EPlayerState.LobbyReady;
        _UpdateView();
    }

    public void FEEDBACK_END_ShowLobbyCountdown(bool show)
    {
        // Uses the flag as it was before this call. Calling off a running countdown therefore
        // switches the ready button off here; it comes back when the outstanding step reaches
        // FEEDBACK_END_UpdateLobbyCountdown or when _UpdateView runs.
        ScreenButtons.SetInteractable(m_ReadyButton, !m_CanCountdown && m_PlayerCount >= 2 && !m_HasConflicts);
        m_CanCountdown = show;
        m_CountDownIndex = COUNTDOWN_START;
        ScreenButtons.Show(m_ReadyContainer, show);
        ScreenButtons.Show(m_BackContainer, !show);
        if (show && m_GameContext?.FeedbackController is { } feedback)
        {
            // Queues only the first number; each later one is queued when the one before it has
            // ended.
            feedback.AppendAsync(new FeedbackLobbyCountdown(m_GameContext, COUNTDOWN_START));
        }
    }

    /// <summary>
    /// Moves the countdown on by one. The step for 5 sets the index to 4 and queues 4, and so on
    /// down to the step for 1, which sets it to 0 and queues nothing.
    /// </summary>
    public void FEEDBACK_END_UpdateLobbyCountdown(int count)
    {
        if (!m_CanCountdown)
        {
            // The countdown was called off while this number was showing: the ready button is
            // given back and the chain ends.
            ScreenButtons.SetInteractable(m_ReadyButton, true);
            return;
        }

        // A step left over from an earlier countdown is dropped here: if a new one has started at
        // 5, a late 3 does not match and cannot make it skip numbers.
        if (count != m_CountDownIndex)
        {
            return;
        }

        m_CountDownIndex = count - 1;
        if (m_CountDownIndex > 0 && m_GameContext?.FeedbackController is { } feedback)
        {
            feedback.AppendAsync(new FeedbackLobbyCountdown(m_GameContext, m_CountDownIndex));
        }
    }

    public void FEEDBACK_END_SetRoomName(string? name)
    {
        // A missing name becomes an empty text, which clears the label and hides the code's
        // container below.
        string code = RichText.Escape(name ?? string.Empty, 16);
        if (m_LobbyCodeLabel is not null)
        {
            m_LobbyCodeLabel.text = code;
        }

        ScreenButtons.Show(m_CodeContainer, _GameType == EGameType.PlayWithFriends && code.Length > 0);
        if (_GameType == EGameType.PlayWithFriends && !string.IsNullOrEmpty(name) && m_GameContext is { } gc)
        {
            if (gc.DataStore.GetStatusParameterByType(EStatusParameter.ROOM_CODE) is { Key.Length: > 0 } parameter)
            {
                Vesk.RichPresence.RichPresence.SetData(parameter.Key, code);
            }

            // Carries the name as it was given and not the escaped text of at most 16 characters,
            // which might no longer match the room.
            Vesk.RichPresence.RichPresence.SetConnectData("+lobby " + name);
            U.SetRichPresenceStatus(gc.DataStore, EStatus.InFriendLobby);
        }
    }

    /// <summary>Shows the countdown number's picture, "IconNumber" and the number from the interface bundle; without it the digit as text.</summary>
    public void LoadNumber(int number)
    {
        string digits = number.ToString(CultureInfo.InvariantCulture);
        ImageData? picture = Tazun.Resources.ResourceManager.LoadResource<ImageData>("IconNumber" + digits, "UI/Numbers/", "ui", s_AssetBundleContextTag, true);
        // The loaded image data serves only for its name, by which the render assets find the
        // sprite to draw.
        string name = picture is null ? string.Empty : Tazun.Resources.ResourceManager.NameOf(picture);
        Sprite? sprite = name.Length == 0 ? null : Tazun.Resources.ResourceManager.RenderAssets?.FindSprite(name);

        // Generated art names its number pictures by the digits alone.
        sprite ??= Tazun.Resources.ResourceManager.RenderAssets?.FindSprite("ui/number/" + digits);
        if (sprite is null)
        {
            M.LogError("LobbyMenu", "The countdown's picture UI/Numbers/IconNumber" + digits + " is missing; the digit is shown as text");
        }

        if (m_NumberImg is not null)
        {
            m_NumberImg.sprite = sprite;
            // Switched off without a sprite, leaving the place to the digit in the label below.
            m_NumberImg.gameObject.SetActive(sprite is not null);
        }

        if (m_NumberLabel is not null)
        {
            m_NumberLabel.text = sprite is null ? digits : string.Empty;
        }
    }

    public TextLabel? NumberLabel => m_NumberLabel;

    public Image? NumberImg => m_NumberImg;

    public GameObject? NumberFace => m_NumberFace ?? m_NumberLabel?.gameObject;

    /// <summary>Two seats on one token block play and ready until one changes.</summary>
    public void UpdateTokenConflicts()
    {
        // Collects each token once in the first list and each token held more than once in the
        // second. Seats with A, B, A, A give selected A, B and conflicts A.
        var selected = new List<string>();
        var conflicts = new List<string>();
        foreach (LobbyPlayer? seat in m_LobbyPlayers)
        {
            // An empty seat or one without a token is passed over, so two undecided players do not
            // count as a conflict.
            if (seat?.TokenId is not { Length: > 0 } token)
            {
                continue;
            }

            if (selected.Contains(token))
            {
                if (!conflicts.Contains(token))
                {
                    conflicts.Add(token);
                }
            }
            else
            {
                selected.Add(token);
            }
        }

        foreach (LobbyPlayerEntry? entry in m_LobbyPlayerEntryList)
        {
            // Each entry needs both lists: a token from the first is blocked for a seat unless it
            // is that seat's own, and one from the second is blocked even for the seats holding
            // it.
            entry?.BlockTokens(selected, conflicts);
        }

        m_HasConflicts = conflicts.Count > 0;
        _UpdateView();
    }

    /// <summary>
    /// Sets the scale and token picture of the seats again without binding them to other players.
    /// </summary>
    public void RefreshLobbyPlayerSlots()
    {
        foreach (LobbyPlayerEntry? entry in m_LobbyPlayerEntryList)
        {
            entry?.Refresh();
        }
    }

    /// <summary>
    /// Null and empty ids count as equal, and an entry without a player reports an empty id, so
    /// asking with either finds the first empty seat.
    /// </summary>
    public LobbyPlayerEntry? GetPlayerEntry(string? playerId)
    {
        foreach (LobbyPlayerEntry? entry in m_LobbyPlayerEntryList)
        {
            if (entry is not null && string.Equals(entry.PlayerId ?? string.Empty, playerId ?? string.Empty, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    public override void OnBackPressed()
    {
        // Once the game has moved past the lobby phase, back no longer ends it from here.
        if (m_GameContext is not { } gc || gc.GameData.CurrentPhase != Game.EPhase.Lobby || m_Left)
        {
            return;
        }

        // Set before the game is ended, so that a phase change caused by that is not taken by
        // Update for the game's start.
        m_Left = true;
        ScreenButtons.Sound("SFX_ButtonBack");
        m_LocalSeats.Close();
        AppController.Instance?.EndGame(true);
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowGameModesMenuTask());
    }

    /// <summary>
    /// Works the whole display out from the flags and the game type, so it has to run after they
    /// change and can be repeated without effect.
    /// </summary>
    void _UpdateView()
    {
        if (m_LobbyTypeLabel is not null)
        {
            string? term = _GameType switch
            {
                EGameType.SinglePlayer => "Lobbies/Text/SinglePlayerLobbyTitle",
                EGameType.PassAndPlay => "Lobbies/Text/PnPLobbyTitle",
                EGameType.PlayWithFriends => "Lobbies/Text/PwFLobbyTitle",
                EGameType.Online => "Lobbies/Text/OnlineLobbyTitle",
                _ => null,
            };
            // An unlisted game type leaves the title as it was.
            if (term is not null)
            {
                m_LobbyTypeLabel.text = U.GetLocalization(term);
            }
        }

        EGameType type = _GameType;
        bool networked = _Networked;
        // Two players are the least a networked game starts with. Online, one player sees the
        // search button and two see ready instead. In local games this is true as well, but there
        // the buttons and texts that use it are not shown.
        bool few = m_PlayerCount < 2;
        ScreenButtons.Show(m_BackContainer, !m_CanCountdown);
        ScreenButtons.Show(m_ReadyContainer, m_CanCountdown);
        ScreenButtons.Enable(m_BackButton, true);
        ScreenButtons.SetInteractable(m_BackButton, !m_IsSearching);
        ScreenButtons.Enable(m_CancelButton, networked && m_IsReady);
        ScreenButtons.Enable(m_PlayButton, type is EGameType.SinglePlayer or EGameType.PassAndPlay);
        ScreenButtons.Enable(m_ReadyButton, networked && !few && !m_IsReady);
        ScreenButtons.Enable(m_SearchButton, type == EGameType.Online && few);
        ScreenButtons.Enable(m_InviteButton, type == EGameType.PlayWithFriends);
        ScreenButtons.SetInteractable(m_PlayButton, !m_HasConflicts);
        ScreenButtons.SetInteractable(m_SearchButton, !m_IsSearching);
        ScreenButtons.SetInteractable(m_ReadyButton, !few && !m_HasConflicts);
        if (m_InstructionsLabel is not null)
        {
            // The order of the cases matters: online games short of players and games with friends
            // are taken first, so the waiting text is left for an online game with at least two
            // players.
            string? term = type switch
            {
                EGameType.Online when few && !m_IsSearching => "Lobbies/Text/SearchInstructions",
                EGameType.Online when m_IsSearching && few => "Lobbies/Text/Searching",
                EGameType.PlayWithFriends => "Lobbies/Text/ReadyInstructions",
                _ when networked => "Lobbies/Text/Waiting",
                _ when m_LocalSeats.Active => "Lobbies/Text/PadJoinInstructions",
                _ => "Lobbies/Text/ChooseInstructions",
            };
            m_InstructionsLabel.text = U.GetLocalization(term);
        }
    }

    void _ReadyPressed()
    {
        // Only a seat still choosing can get ready, so a second press before the lobby answers
        // raises no second event once the state has moved on.
        if (LocalLobbyState() != (int)EPlayerState.Lobby)
        {
            return;
        }

        // Set ahead of the lobby's answer so the buttons react at once. The swap below is for
        // networked games only; a local game has no cancel button to show.
        m_IsReady = true;
        if (_Networked)
        {
            ScreenButtons.Enable(m_ReadyButton, false);
            ScreenButtons.Enable(m_CancelButton, true);
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        OnReadyPressed?.Invoke();
    }

    void _CancelPressed()
    {
        // The counterpart of the check in _ReadyPressed: there is nothing to take back unless the
        // local seat is ready.
        if (LocalLobbyState() != (int)EPlayerState.LobbyReady)
        {
            return;
        }

        m_IsReady = false;
        ScreenButtons.Enable(m_ReadyButton, true);
        ScreenButtons.Enable(m_CancelButton, false);
        // Brings the back button's group back in place of the countdown at once, without waiting
        // for the lobby to call the countdown off.
        ScreenButtons.Show(m_BackContainer, true);
        ScreenButtons.Show(m_ReadyContainer, false);
        ScreenButtons.Sound("SFX_ButtonPress");
        OnCancelPressed?.Invoke();
    }

    void _SearchPressed()
    {
        // Before the room is joined this device's seat is not yet bound to the room's user, so it reads as no
        // local seat at all: searching is still this player's to start.
        int local = LocalLobbyState();
        if ((local != (int)EPlayerState.Lobby && local != -1) || m_IsSearching || AppController.Instance is not { } root
            || root.Setup.CreateMatchmakingTask is not { } create)
        {
            return;
        }

        // Set before _UpdateView runs, which then shows the searching text and blocks the search
        // and back buttons against a second search or leaving midway.
        m_IsSearching = true;
        ScreenButtons.SetInteractable(m_BackButton, false);
        ScreenButtons.Sound("SFX_ButtonPress");
        _UpdateView();
        IAppTask task = create(root.Multiplayer.Controller);
        // Subscribed before the task is queued, so a result is not missed even if the task ends
        // straight away.
        task.EndResults += m_MatchmakingResult;
        root.AppTaskController.Append(task);
    }

    void _OnMatchmakingResult(object? sender, EventArgs? args)
    {
        if (sender is IAppTask task)
        {
            // Each search creates its own task, so the handler is taken off the finished one.
            task.EndResults -= m_MatchmakingResult;
        }

        ScreenButtons.SetInteractable(m_BackButton, true);
        // A result of another kind says nothing about a room, so only the back button is released.
        if (args is not IMatchmakingResult result)
        {
            return;
        }

        if (result.JoinedGame)
        {
            ScreenButtons.SetInteractable(m_SearchButton, false);
            foreach (LobbyPlayerEntry? entry in m_LobbyPlayerEntryList)
            {
                // The mark stays until the entry next redraws itself, which hides it again, as
                // when a player is put into the seat.
                entry?.ShowSearching(true);
            }

            ScreenButtons.Enable(m_ReadyButton, false);
            return;
        }

        // The search failed: the lobby is marked as left before the game is ended, so that neither
        // Update nor a back press closes it a second time.
        m_Left = true;
        AppController.Instance?.EndGame(true);
        MenuManager.Instance?.CloseMenu(this, false);
        if (MenuFactory.Instance is { } factory)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "Popups/Text/Error/{0}", result.ErrorCode);
            GenericPopup popup = factory.CreateAlertPopup(text, "Buttons/Button/Ok", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                // The game modes appear only once the player has confirmed the error, after the
                // popup itself is closed.
                MenuTasks.Run(new CloseMenuTask(p, false));
                MenuTasks.Run(new ShowGameModesMenuTask());
            }, "Popups/Text/Error", showAlertIcon: true, showCloseButton: false, closeButtonAction: null);
            MenuManager.Instance?.Show(popup);
        }
    }

    void _InvitePressed()
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        ScreenButtons.Sound("SFX_PopUp");
        // Without a room name there is nothing to invite anyone to, so the press only sounds.
        if (m_GameContext?.GameData.RoomName is { Length: > 0 } code)
        {
            MenuTasks.Run(new ShowInviteFriendsPopupTask(code));
        }
    }
}
