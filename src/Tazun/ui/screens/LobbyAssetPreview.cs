using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// One tile of a seat's character or token picker: the record's picture in a frame that is a button. A click
/// only reports the record's id; the seat turns it into a choice.
/// </summary>
public sealed class LobbyAssetPreview : Component
{
    public enum EState
    {
        ENABLED = 0,
        DISABLED = 1,
        SELECTED = 2,
    }

    public const float SELECTED_SCALE = 1.05f;

    [SerializeField] GameObject? m_SelectedFrame = null;
    [SerializeField] GameObject? m_EnabledFrame = null;
    [SerializeField] GameObject? m_FrameParent = null;
    [SerializeField] GameObject? m_DisabledToken = null;
    [SerializeField] Image? m_AssetPreview = null;
    [SerializeField] TazunButton? m_Button = null;

    readonly System.Action m_Clicked;
    Action<string>? m_OnAssetClicked;
    string m_Id = string.Empty;
    EState m_State;

    public LobbyAssetPreview() => m_Clicked = _Clicked;

    public TazunButton? Button => m_Button;

    public string Id => m_Id;

    public EState State => m_State;

    public Sprite? Picture => m_AssetPreview?.sprite;

    /// <summary>Shows the record of that kind and id; a tile of an odd position in a token column hangs upside down.</summary>
    public void Setup(GameContext gameContext, ETazunDataType dataType, string id, bool upOrientation, string variation, string? assetBundleOverride)
    {
        m_Id = id ?? string.Empty;
        TazunAsset? record = dataType switch
        {
            ETazunDataType.Token => gameContext.DataStore.GetMetadata<Token>(dataType, m_Id),
            ETazunDataType.Character => gameContext.DataStore.GetMetadata<Character>(dataType, m_Id),
            _ => null,
        };
        if (m_AssetPreview is not null)
        {
            m_AssetPreview.sprite = record is null ? null : EncounterSprites.ForAsset(record, assetBundleOverride, LobbyPlayerEntry.TAG, variation);
            m_AssetPreview.gameObject.SetActive(m_AssetPreview.sprite is not null);
        }

        if (m_FrameParent is not null)
        {
            Vector3 scale = m_FrameParent.transform.localScale;
            m_FrameParent.transform.localScale = new Vector3(scale.X, upOrientation ? -1f : 1f, scale.Z);
        }

        ScreenButtons.Unbind(m_Button, m_Clicked);
        ScreenButtons.Bind(m_Button, m_Clicked);
        ScreenButtons.SetInteractable(m_Button, true);
        SetState(EState.ENABLED);
    }

    public void SetState(EState state)
    {
        m_State = state;
        ScreenButtons.Show(m_SelectedFrame, state == EState.SELECTED);
        ScreenButtons.Show(m_EnabledFrame, state != EState.SELECTED);
        ScreenButtons.Show(m_DisabledToken, state == EState.DISABLED);
        float scale = state == EState.SELECTED ? SELECTED_SCALE : 1f;
        transform.localScale = new Vector3(scale, scale, 1f);
        if (state != EState.SELECTED)
        {
            ScreenButtons.SetInteractable(m_Button, state == EState.ENABLED);
        }
    }

    public void RefreshState() => SetState(m_State);

    public void SetClickCallback(Action<string>? callback) => m_OnAssetClicked = callback;

    // A disabled tile refuses its click even if its button was made interactable again when it was shown.
    void _Clicked()
    {
        if (m_State != EState.DISABLED)
        {
            m_OnAssetClicked?.Invoke(m_Id);
        }
    }
}
