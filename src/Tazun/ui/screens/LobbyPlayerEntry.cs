using System.Globalization;
using System.Numerics;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// One seat of the lobby: who sits there (a bot, this device's player, another player, or nobody), the
/// character and token chosen, and the ready, invalid-token and searching marks. A seat that this device
/// may edit steps through the characters and the tokens with its arrows; each step raises the choice, and
/// the confirmed change comes back through the lobby feedbacks. Beside the model a scrolling column of tiles
/// shows every token (or, once a character arrow is pressed, every character); a click on a tile chooses it,
/// and tiles of tokens other seats hold are disabled: an arrow step onto one scrolls there but chooses nothing.
/// The seat shows its character's model, turned towards the middle of the lobby, and its token's picture.
/// </summary>
public sealed class LobbyPlayerEntry : Component, ILobbyPlayerEntryInput
{
    public const float DEFAULT_SCALE = 0.85f;
    public const float ACTIVE_SCALE = 1f;
    public const int MAX_NAME_LENGTH = 20;

    /// <summary>The context the seat's models and pictures are loaded under.</summary>
    public const string TAG = "frontend";

    /// <summary>Each seat's model turn about its up axis (degrees): the outer seats turn most towards the middle.</summary>
    public static readonly float[] s_ModelYRotation = [-200f, -185f, -175f, -160f];

    [SerializeField] TextLabel? m_NameLabel = null;
    [SerializeField] TextLabel? m_KindLabel = null;
    [SerializeField] TextLabel? m_CharacterLabel = null;
    [SerializeField] TextLabel? m_TokenLabel = null;
    [SerializeField] ModelViewport? m_CharacterModel = null;
    [SerializeField] Image? m_TokenImage = null;
    [SerializeField] GameObject? m_EmptyGroup = null;
    [SerializeField] GameObject? m_OccupiedGroup = null;
    [SerializeField] GameObject? m_ReadyMark = null;
    [SerializeField] GameObject? m_InvalidTokenMark = null;
    [SerializeField] GameObject? m_SearchingMark = null;
    [SerializeField] GameObject? m_Highlight = null;
    [SerializeField] TazunButton? m_CharPrev = null;
    [SerializeField] TazunButton? m_CharNext = null;
    [SerializeField] TazunButton? m_TokenPrev = null;
    [SerializeField] TazunButton? m_TokenNext = null;
    [SerializeField] GameObject? m_TokenTileParent = null;
    [SerializeField] GameObject? m_CharacterTileParent = null;
    [SerializeField] RectTransform? m_TokenTileContent = null;
    [SerializeField] RectTransform? m_CharacterTileContent = null;
    [SerializeField] ScrollRect? m_TokenScroll = null;
    [SerializeField] ScrollRect? m_CharacterScroll = null;

    /// <summary>The ready button of a seat a further person at this device joined (the screen's own buttons are the first person's).</summary>
    [SerializeField] TazunButton? m_SeatReady = null;

    /// <summary>The tile template, from the screens' bundle.</summary>
    public const string TILE_TEMPLATE = "LobbyAssetPreview";
    public const string TILE_FOLDER = "Templates/UI/";
    public const string TILE_BUNDLE = "menus";

    /// <summary>Canvas units from one tile's top to the next one's.</summary>
    public const float TILE_PITCH = 88f;

    /// <summary>Seconds a picker takes to scroll to a tile.</summary>
    public const float SCROLL_TIME = 0.25f;

    readonly List<LobbyAssetPreview> m_TokenPreviews = [];
    readonly List<LobbyAssetPreview> m_AvatarPreviews = [];
    readonly List<string> m_Conflicts = [];
    readonly Action<string> m_OnTokenClicked;
    readonly Action<string> m_OnAvatarClicked;
    int m_TokenIdx;
    int m_AvatarIdx;
    bool m_LoadedAssets;
    bool m_TokenPickerShown = true;

    readonly System.Action m_OnCharPrev;
    readonly System.Action m_OnCharNext;
    readonly System.Action m_OnTokenPrev;
    readonly System.Action m_OnTokenNext;
    readonly System.Action m_OnSeatReady;
    LobbyMenu? m_Lobby;
    Vesk.Input.InputContainer? m_Container;
    readonly List<string> m_Blocked = [];
    GameContext? m_GameContext;
    LobbyPlayer? m_Player;
    int m_Index;
    bool m_IsEmpty = true;
    bool m_IsAI;
    bool m_IsHuman;
    bool m_IsLocal;
    bool m_IsReady;
    GameObject? m_CharModel;
    CharacterView? m_CharacterView;
    string? m_ModelCharacterId;

    public LobbyPlayerEntry()
    {
        m_OnCharPrev = () => _StepCharacter(-1);
        m_OnCharNext = () => _StepCharacter(1);
        m_OnTokenPrev = () => _StepToken(-1);
        m_OnTokenNext = () => _StepToken(1);
        m_OnSeatReady = _SeatReadyPressed;
        m_OnTokenClicked = _ChooseToken;
        m_OnAvatarClicked = _ChooseAvatar;
    }

    public IReadOnlyList<LobbyAssetPreview> TokenTiles => m_TokenPreviews;

    public IReadOnlyList<LobbyAssetPreview> CharacterTiles => m_AvatarPreviews;

    /// <summary>The tile each picker is scrolled to.</summary>
    public int TokenIndex => m_TokenIdx;

    public int AvatarIndex => m_AvatarIdx;

    /// <summary>The token column shows (else the character column, when either shows).</summary>
    public bool TokenPickerShown => m_TokenTileParent is { activeSelf: true };

    public bool CharacterPickerShown => m_CharacterTileParent is { activeSelf: true };

    public ScrollRect? TokenScroll => m_TokenScroll;

    public ScrollRect? CharacterScroll => m_CharacterScroll;

    public string? PlayerId => m_Player?.PlayerId ?? string.Empty;

    public Action<string, string>? TokenChoice { get; set; }

    public Action<string, string>? CharChoice { get; set; }

    public Action<string>? ReadyChoice { get; set; }

    public Action<string>? CancelChoice { get; set; }

    /// <summary>The seat holds a person of this device who is not the screen's own: it has its own ready button and its own input player.</summary>
    public bool IsJoinedLocal => !m_IsEmpty && m_IsHuman && m_IsLocal && m_Lobby is { } lobby && !string.Equals(lobby.ScreenPlayerId(), m_Player?.PlayerId, StringComparison.Ordinal);

    public TazunButton? SeatReadyButton => m_SeatReady;

    /// <summary>The seat's own focus region: a joined person's input player is kept inside it, and nobody else gets in.</summary>
    public Vesk.Input.InputContainer? Container => m_Container;

    public bool IsEmpty => m_IsEmpty;

    public bool IsReady => m_IsReady;

    /// <summary>This device may change the seat's choices now.</summary>
    public bool Editable => !m_IsEmpty && !m_IsReady && (m_IsLocal || _GameType == EGameType.SinglePlayer);

    public bool ShowsInvalidToken => m_InvalidTokenMark is { activeSelf: true };

    public string ShownName => m_NameLabel?.text ?? string.Empty;

    public string ShownKind => m_KindLabel?.text ?? string.Empty;

    public string ShownToken => m_TokenLabel?.text ?? string.Empty;

    public string ShownCharacter => m_CharacterLabel?.text ?? string.Empty;

    public TazunButton? TokenNextButton => m_TokenNext;

    /// <summary>The seat's character model, drawn in the seat's model window; none for an empty seat.</summary>
    public GameObject? CharacterModel => m_CharModel is { IsAlive: true } ? m_CharModel : null;

    public ModelViewport? CharacterModelView => m_CharacterModel;

    /// <summary>The token's picture as the seat shows it; none without a token.</summary>
    public Sprite? ShownTokenSprite => m_TokenImage is { } image && image.gameObject.activeSelf ? image.sprite : null;

    public TazunButton? CharacterNextButton => m_CharNext;

    public TazunButton? CharacterPreviousButton => m_CharPrev;

    EGameType _GameType => m_GameContext?.GameData.GameType ?? EGameType.SinglePlayer;

    protected override void Awake()
    {
        ScreenButtons.Bind(m_CharPrev, m_OnCharPrev);
        ScreenButtons.Bind(m_CharNext, m_OnCharNext);
        ScreenButtons.Bind(m_TokenPrev, m_OnTokenPrev);
        ScreenButtons.Bind(m_TokenNext, m_OnTokenNext);
        ScreenButtons.Bind(m_SeatReady, m_OnSeatReady);
        m_Container = GetComponent<Vesk.Input.InputContainer>() ?? gameObject.AddComponent<Vesk.Input.InputContainer>();
    }

    /// <summary>Who may operate the seat: with pads joined at this device a joined person's seat is its own and every other seat the first person's; otherwise everybody.</summary>
    public void RestrictTo(int inputSeat)
    {
        if (m_Container is null)
        {
            return;
        }

        if (inputSeat < 0)
        {
            m_Container.AllowAllGamePlayers();
            m_Container.ContainerType = Vesk.Input.InputContainer.EType.Regular;
            return;
        }

        m_Container.AllowGamePlayer(inputSeat, true);
        m_Container.ContainerType = inputSeat == 0 ? Vesk.Input.InputContainer.EType.Regular : Vesk.Input.InputContainer.EType.Contained;
    }

    void _SeatReadyPressed()
    {
        if (!Editable || !IsJoinedLocal || m_Player?.PlayerId is not { } id)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        ReadyChoice?.Invoke(id);
    }

    /// <summary>Binds the seat to a player, or to nobody.</summary>
    public void FEEDBACK_END_RefreshPlayerView(GameContext gameContext, LobbyMenu? lobby, LobbyPlayer? lobbyPlayer, int index)
    {
        m_GameContext = gameContext;
        m_Lobby = lobby ?? m_Lobby;
        m_Player = lobbyPlayer;
        m_Index = index;
        m_IsEmpty = lobbyPlayer is null;
        if (lobbyPlayer is not null)
        {
            m_IsAI = lobbyPlayer.PlayerType == EPlayerType.AI;
            m_IsHuman = lobbyPlayer.PlayerType == EPlayerType.Human;
            EPlayerLogicType? feedback = gameContext.GameLogic?.GetPlayerLogic(lobbyPlayer.PlayerId)?.FeedbackType;
            m_IsLocal = feedback == EPlayerLogicType.Human;
            if (!m_LoadedAssets)
            {
                _LoadTiles(gameContext);
                m_LoadedAssets = true;
            }
        }
        else
        {
            m_IsAI = false;
            m_IsHuman = false;
            m_IsLocal = false;
            m_IsReady = false;
            _DestroyCharacter();
        }

        _UpdateView();
    }

    public void FEEDBACK_END_SetReady(bool ready)
    {
        m_IsReady = ready;
        _UpdateView();
        if (ready)
        {
            _PlayLobbyAnimations();
        }
    }

    /// <summary>Marks the tokens other seats hold; a token two seats hold shows the invalid mark on both.</summary>
    public void BlockTokens(List<string> selectedIds, List<string> conflictIds)
    {
        m_Blocked.Clear();
        if (m_Player is null)
        {
            ScreenButtons.Show(m_InvalidTokenMark, false);
            return;
        }

        string? own = m_Player.TokenId;
        foreach (string id in selectedIds)
        {
            if (!string.Equals(id, own, StringComparison.Ordinal) || conflictIds.Contains(id))
            {
                m_Blocked.Add(id);
            }
        }

        m_Conflicts.Clear();
        m_Conflicts.AddRange(conflictIds);
        _RefreshTokenStates();
        ScreenButtons.Show(m_InvalidTokenMark, own is not null && conflictIds.Contains(own));
    }

    // Held by two seats: disabled everywhere; the seat's own token selected; another seat's disabled.
    void _RefreshTokenStates()
    {
        string? own = m_Player?.TokenId;
        for (int i = 0; i < m_TokenPreviews.Count; i++)
        {
            LobbyAssetPreview tile = m_TokenPreviews[i];
            bool mine = string.Equals(tile.Id, own, StringComparison.Ordinal);
            tile.SetState(m_Conflicts.Contains(tile.Id) || (!mine && m_Blocked.Contains(tile.Id))
                ? LobbyAssetPreview.EState.DISABLED
                : mine ? LobbyAssetPreview.EState.SELECTED : LobbyAssetPreview.EState.ENABLED);
            if (mine)
            {
                m_TokenIdx = i;
            }
        }
    }

    void _HighlightAvatar(string? id)
    {
        for (int i = 0; i < m_AvatarPreviews.Count; i++)
        {
            bool selected = string.Equals(m_AvatarPreviews[i].Id, id, StringComparison.Ordinal);
            m_AvatarPreviews[i].SetState(selected ? LobbyAssetPreview.EState.SELECTED : LobbyAssetPreview.EState.ENABLED);
            if (selected)
            {
                m_AvatarIdx = i;
            }
        }
    }

    // One tile per record in the content's order, each under its column; token tiles of odd positions hang upside down.
    void _LoadTiles(GameContext gameContext)
    {
        foreach (Token token in gameContext.DataStore.GetRecords<Token>(ETazunDataType.Token))
        {
            _AddTile(gameContext, m_TokenTileContent, m_TokenPreviews, ETazunDataType.Token, token.UniqueId, token.AssetName, m_TokenPreviews.Count % 2 == 1, null, m_OnTokenClicked);
        }

        foreach (Character character in gameContext.DataStore.GetRecords<Character>(ETazunDataType.Character))
        {
            _AddTile(gameContext, m_CharacterTileContent, m_AvatarPreviews, ETazunDataType.Character, character.UniqueId, character.AssetName, false, "character_avatars", m_OnAvatarClicked);
        }
    }

    static void _AddTile(GameContext gameContext, RectTransform? content, List<LobbyAssetPreview> tiles, ETazunDataType kind, string id, string? assetName, bool up, string? bundle, Action<string> clicked)
    {
        if (content is null)
        {
            return;
        }

        LobbyAssetPreview? tile = Tazun.Resources.ResourceManager.Instantiate<LobbyAssetPreview>(TILE_TEMPLATE, TILE_FOLDER, TILE_BUNDLE, TAG, content.transform);
        if (tile is null)
        {
            return;
        }

        tile.gameObject.name = TILE_TEMPLATE + "_" + assetName;
        tile.Setup(gameContext, kind, id, up, "Small", bundle);
        tile.SetClickCallback(clicked);
        if (tile.transform is RectTransform rect)
        {
            rect.anchoredPosition = new Vector2(0f, -(tiles.Count * TILE_PITCH) - ((TILE_PITCH - rect.sizeDelta.Y) / 2f));
        }

        tiles.Add(tile);
        content.sizeDelta = new Vector2(content.sizeDelta.X, tiles.Count * TILE_PITCH);
    }

    /// <summary>Scrolls the column to the first tile of that id (a quarter second, easing out) and returns its position; 0, unmoved, when none has it; -1 without tiles.</summary>
    public static int ScrollToTile(ScrollRect? scroll, IReadOnlyList<LobbyAssetPreview> tiles, string? id)
    {
        if (tiles.Count == 0)
        {
            return -1;
        }

        int at = -1;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (string.Equals(tiles[i].Id, id, StringComparison.Ordinal))
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            return 0;
        }

        if (scroll is { IsAlive: true })
        {
            float target = _Position(at, tiles.Count);
            float from = scroll.verticalNormalizedPosition;
            TweenEngine.Default.CancelAll(scroll.gameObject);
            TweenEngine.Default.Value(from, target, SCROLL_TIME, v => scroll.verticalNormalizedPosition = v)
                .SetEase(EEase.OutQuad).SetTarget(scroll.gameObject, () => scroll.IsAlive);
        }

        return at;
    }

    // The top of the column is 1, the bottom 0; a column of one tile stays at its top.
    static float _Position(int index, int count) => count <= 1 ? 1f : 1f - ((float)index / (count - 1));

    void _ShowPicker(bool tokens)
    {
        m_TokenPickerShown = tokens;
        bool editable = Editable;
        ScreenButtons.Show(m_TokenTileParent, editable && tokens);
        ScreenButtons.Show(m_CharacterTileParent, editable && !tokens);
        if (!editable || m_Player is null)
        {
            return;
        }

        if (tokens)
        {
            int at = ScrollToTile(m_TokenScroll, m_TokenPreviews, m_Player.TokenId);
            m_TokenIdx = Math.Max(at, 0);
        }
        else
        {
            int at = ScrollToTile(m_CharacterScroll, m_AvatarPreviews, m_Player.CharacterId);
            m_AvatarIdx = Math.Max(at, 0);
        }
    }

    void _ChooseToken(string id)
    {
        if (!Editable || m_Player?.PlayerId is not { } playerId)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        TokenChoice?.Invoke(playerId, id);
        for (int i = 0; i < m_TokenPreviews.Count; i++)
        {
            if (m_TokenPreviews[i].State != LobbyAssetPreview.EState.DISABLED)
            {
                m_TokenPreviews[i].SetState(string.Equals(m_TokenPreviews[i].Id, id, StringComparison.Ordinal) ? LobbyAssetPreview.EState.SELECTED : LobbyAssetPreview.EState.ENABLED);
            }

            if (string.Equals(m_TokenPreviews[i].Id, id, StringComparison.Ordinal))
            {
                m_TokenIdx = i;
            }
        }
    }

    void _ChooseAvatar(string id)
    {
        if (!Editable || m_Player?.PlayerId is not { } playerId)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        CharChoice?.Invoke(playerId, id);
        _HighlightAvatar(id);
    }

    public bool IsTokenBlocked(string tokenId) => m_Blocked.Contains(tokenId);

    public void Refresh()
    {
        transform.localScale = new System.Numerics.Vector3(_ActiveScale(), _ActiveScale(), 1f);
        _ShowToken();
    }

    public void ShowSearching(bool show) => ScreenButtons.Show(m_SearchingMark, show);

    public void ReloadToken(string? tokenId)
    {
        _ShowToken();
        _RefreshTokenStates();
    }

    public void ReloadCharacter()
    {
        _DestroyCharacter();
        _ShowCharacter();
        _HighlightAvatar(m_Player?.CharacterId);
    }

    float _ActiveScale() =>
        m_IsReady || m_IsEmpty || _GameType == EGameType.SinglePlayer || !m_IsHuman ? DEFAULT_SCALE : m_IsLocal ? ACTIVE_SCALE : DEFAULT_SCALE;

    void _UpdateView()
    {
        ScreenButtons.Show(m_EmptyGroup, m_IsEmpty);
        ScreenButtons.Show(m_OccupiedGroup, !m_IsEmpty);
        bool single = _GameType == EGameType.SinglePlayer;
        bool joined = IsJoinedLocal;
        ScreenButtons.Show(m_ReadyMark, m_IsReady && (!single || joined) && !m_IsEmpty);
        ScreenButtons.Enable(m_SeatReady, joined && !m_IsReady);
        ScreenButtons.Show(m_Highlight, !m_IsEmpty && m_IsLocal);
        ScreenButtons.Show(m_SearchingMark, false);
        bool editable = Editable;
        foreach (TazunButton? arrow in new[] { m_CharPrev, m_CharNext, m_TokenPrev, m_TokenNext })
        {
            ScreenButtons.Enable(arrow, editable);
        }

        if (m_NameLabel is not null)
        {
            m_NameLabel.text = m_IsEmpty
                ? string.Format(CultureInfo.InvariantCulture, U.GetLocalization("Lobbies/Text/PlayerSlotName"), m_Index + 1)
                : ShortName(m_Player!.PlayerDisplayName);
        }

        if (m_KindLabel is not null)
        {
            string term = m_IsEmpty
                ? (_GameType == EGameType.PlayWithFriends ? "Lobbies/Text/InviteFriend" : "Lobbies/Text/EmptySeat")
                : m_IsAI ? "Lobbies/Text/CPU"
                : m_IsLocal ? "Lobbies/Text/You"
                : m_IsReady ? "Lobbies/Text/Ready" : "Lobbies/Text/Choosing";
            m_KindLabel.text = U.GetLocalization(term);
        }

        _ShowCharacter();
        _ShowToken();
        _HighlightAvatar(m_Player?.CharacterId);
        _RefreshTokenStates();
        _ShowPicker(m_TokenPickerShown);
        Refresh();
    }

    /// <summary>Another player's name as a seat shows it: escaped, and cut to 20 characters and "..." when it is that long.</summary>
    public static string ShortName(string? name)
    {
        string text = name ?? string.Empty;
        if (text.Length >= MAX_NAME_LENGTH)
        {
            return RichText.Escape(text, MAX_NAME_LENGTH) + "...";
        }

        return RichText.Escape(text, MAX_NAME_LENGTH);
    }

    void _ShowCharacter()
    {
        Character? character = m_Player?.CharacterId is { } id ? _Store()?.GetMetadata<Character>(ETazunDataType.Character, id) : null;
        string name = character is null ? string.Empty : U.GetLocalization("Characters/Text/" + character.Name);
        if (m_CharacterLabel is not null)
        {
            m_CharacterLabel.text = name;
        }

        if (character is null)
        {
            _DestroyCharacter();
        }
        else if (m_CharModel is not { IsAlive: true } || !string.Equals(m_ModelCharacterId, character.UniqueId, StringComparison.Ordinal))
        {
            _DestroyCharacter();
            _LoadCharacter(character);
        }
    }

    // The record's model stands in the seat's model window, turned as the seat turns it, and greets the lobby.
    void _LoadCharacter(Character record)
    {
        if (m_CharacterModel is null)
        {
            return;
        }

        m_ModelCharacterId = record.UniqueId;
        Template? model = ViewAssets.Model(record, TAG);
        if (model is null || ViewAssets.TryBuild(model, m_CharacterModel.transform) is not { } built)
        {
            return;
        }

        built.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        built.transform.localScale = Vector3.One;
        m_CharacterModel.SetTarget(built.transform);
        m_CharacterModel.turn = s_ModelYRotation[Math.Clamp(m_Index, 0, s_ModelYRotation.Length - 1)];
        m_CharModel = built;
        m_CharacterView = built.AddComponent<CharacterView>();
        m_CharacterView.Init();
        _PlayLobbyAnimations();
    }

    void _PlayLobbyAnimations() =>
        m_CharacterView?.PlayAnimations([CharacterView.ECharacterAnimationState.LobbySelected, CharacterView.ECharacterAnimationState.LobbyIdle]);

    void _DestroyCharacter()
    {
        m_CharacterModel?.SetTarget(null);
        if (m_CharModel is { IsAlive: true } model)
        {
            Destroy(model);
        }

        m_CharModel = null;
        m_CharacterView = null;
        m_ModelCharacterId = null;
    }

    void _ShowToken()
    {
        Token? token = m_Player?.TokenId is { } id ? _Store()?.GetMetadata<Token>(ETazunDataType.Token, id) : null;
        if (m_TokenLabel is not null)
        {
            m_TokenLabel.text = token is null ? string.Empty : U.GetLocalization("Tokens/Text/" + token.Name);
        }

        if (m_TokenImage is not null)
        {
            Sprite? sprite = token is null ? null : EncounterSprites.ForAsset(token, TAG, "Small");
            m_TokenImage.sprite = sprite;
            m_TokenImage.gameObject.SetActive(sprite is not null);
        }
    }

    TazunDataStore? _Store() => m_GameContext?.DataStore;

    // An arrow shows its column, then steps along it without wrapping: the tile stepped to is scrolled to and,
    // unless another seat holds it, chosen.
    void _StepCharacter(int step)
    {
        if (!Editable || m_AvatarPreviews.Count == 0)
        {
            return;
        }

        ScreenButtons.Sound("SFX_Toggle");
        if (m_TokenPickerShown)
        {
            _ShowPicker(false);
        }

        int next = Math.Clamp(m_AvatarIdx + step, 0, m_AvatarPreviews.Count - 1);
        LobbyAssetPreview tile = m_AvatarPreviews[next];
        m_AvatarIdx = Math.Max(ScrollToTile(m_CharacterScroll, m_AvatarPreviews, tile.Id), 0);
        if (tile.State != LobbyAssetPreview.EState.DISABLED)
        {
            _ChooseAvatar(tile.Id);
        }
    }

    void _StepToken(int step)
    {
        if (!Editable || m_TokenPreviews.Count == 0)
        {
            return;
        }

        ScreenButtons.Sound("SFX_Toggle");
        if (!m_TokenPickerShown)
        {
            _ShowPicker(true);
        }

        int next = Math.Clamp(m_TokenIdx + step, 0, m_TokenPreviews.Count - 1);
        LobbyAssetPreview tile = m_TokenPreviews[next];
        m_TokenIdx = Math.Max(ScrollToTile(m_TokenScroll, m_TokenPreviews, tile.Id), 0);
        if (tile.State != LobbyAssetPreview.EState.DISABLED)
        {
            _ChooseToken(tile.Id);
        }
    }
}
