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
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// One seat of the lobby: who sits there (a bot, this device's player, another player, or nobody), the
/// character and token chosen, and the ready, invalid-token and searching marks. A seat that this device
/// may edit steps through the characters and the tokens with its arrows; each step raises the choice, and
/// the confirmed change comes back through the lobby feedbacks. Tokens taken by other seats are skipped.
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

    readonly System.Action m_OnCharPrev;
    readonly System.Action m_OnCharNext;
    readonly System.Action m_OnTokenPrev;
    readonly System.Action m_OnTokenNext;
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
    }

    public string? PlayerId => m_Player?.PlayerId ?? string.Empty;

    public Action<string, string>? TokenChoice { get; set; }

    public Action<string, string>? CharChoice { get; set; }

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

    EGameType _GameType => m_GameContext?.GameData.GameType ?? EGameType.SinglePlayer;

    protected override void Awake()
    {
        ScreenButtons.Bind(m_CharPrev, m_OnCharPrev);
        ScreenButtons.Bind(m_CharNext, m_OnCharNext);
        ScreenButtons.Bind(m_TokenPrev, m_OnTokenPrev);
        ScreenButtons.Bind(m_TokenNext, m_OnTokenNext);
    }

    /// <summary>Binds the seat to a player, or to nobody.</summary>
    public void FEEDBACK_END_RefreshPlayerView(GameContext gameContext, LobbyMenu? lobby, LobbyPlayer? lobbyPlayer, int index)
    {
        m_GameContext = gameContext;
        m_Player = lobbyPlayer;
        m_Index = index;
        m_IsEmpty = lobbyPlayer is null;
        if (lobbyPlayer is not null)
        {
            m_IsAI = lobbyPlayer.PlayerType == EPlayerType.AI;
            m_IsHuman = lobbyPlayer.PlayerType == EPlayerType.Human;
            EPlayerLogicType? feedback = gameContext.GameLogic?.GetPlayerLogic(lobbyPlayer.PlayerId)?.FeedbackType;
            m_IsLocal = feedback == EPlayerLogicType.Human;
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

        ScreenButtons.Show(m_InvalidTokenMark, own is not null && conflictIds.Contains(own));
    }

    public bool IsTokenBlocked(string tokenId) => m_Blocked.Contains(tokenId);

    public void Refresh()
    {
        transform.localScale = new System.Numerics.Vector3(_ActiveScale(), _ActiveScale(), 1f);
        _ShowToken();
    }

    public void ShowSearching(bool show) => ScreenButtons.Show(m_SearchingMark, show);

    public void ReloadToken(string? tokenId) => _ShowToken();

    public void ReloadCharacter()
    {
        _DestroyCharacter();
        _ShowCharacter();
    }

    float _ActiveScale() =>
        m_IsReady || m_IsEmpty || _GameType == EGameType.SinglePlayer || !m_IsHuman ? DEFAULT_SCALE : m_IsLocal ? ACTIVE_SCALE : DEFAULT_SCALE;

    void _UpdateView()
    {
        ScreenButtons.Show(m_EmptyGroup, m_IsEmpty);
        ScreenButtons.Show(m_OccupiedGroup, !m_IsEmpty);
        bool single = _GameType == EGameType.SinglePlayer;
        ScreenButtons.Show(m_ReadyMark, m_IsReady && !single && !m_IsEmpty);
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

    void _StepCharacter(int step)
    {
        if (!Editable || _Store() is not { } store || m_Player?.PlayerId is not { } playerId)
        {
            return;
        }

        IReadOnlyList<Character> all = store.GetRecords<Character>(ETazunDataType.Character);
        string? next = _Step(all.Select(static c => c.UniqueId).ToList(), m_Player.CharacterId, step, static _ => false);
        if (next is not null)
        {
            ScreenButtons.Sound("SFX_Toggle");
            CharChoice?.Invoke(playerId, next);
        }
    }

    void _StepToken(int step)
    {
        if (!Editable || _Store() is not { } store || m_Player?.PlayerId is not { } playerId)
        {
            return;
        }

        IReadOnlyList<Token> all = store.GetRecords<Token>(ETazunDataType.Token);
        string? next = _Step(all.Select(static t => t.UniqueId).ToList(), m_Player.TokenId, step, IsTokenBlocked);
        if (next is not null)
        {
            ScreenButtons.Sound("SFX_Toggle");
            TokenChoice?.Invoke(playerId, next);
        }
    }

    /// <summary>The next id from <paramref name="current"/> in the step's direction, wrapping round and passing over blocked ones; null when none is free.</summary>
    public static string? _Step(List<string> ids, string? current, int step, Func<string, bool> blocked)
    {
        if (ids.Count == 0)
        {
            return null;
        }

        int at = current is null ? -1 : ids.IndexOf(current);
        for (int n = 1; n <= ids.Count; n++)
        {
            int i = (((at < 0 ? (step > 0 ? -1 : 0) : at) + (step * n)) % ids.Count + ids.Count) % ids.Count;
            if (!blocked(ids[i]) && !string.Equals(ids[i], current, StringComparison.Ordinal))
            {
                return ids[i];
            }
        }

        return null;
    }
}
