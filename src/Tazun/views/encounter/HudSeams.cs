using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// A view authored into the encounter scene that the encounter scene view initialises when the game's views
/// are set up and cleans up at the end of the game (the information view, the team-up views, the local
/// player's HUD, the location progress bar, the instructions).
/// </summary>
public interface IEncounterSceneChildView
{
    void Init(GameContext gameContext);

    void Cleanup();
}

/// <summary>The local human's encounter HUD (held item, token and team-up buttons, clear-vines button) as the scene views reach it.</summary>
public interface IEncounterLocalHUD : IEncounterSceneChildView
{
    /// <summary>Where the local human's own encounter panel stands (a point of the screen-space canvas).</summary>
    Transform? HUDLocator { get; }

    /// <summary>Where the local human's shield row stands.</summary>
    Transform? ShieldLocator { get; }

    /// <summary>The shield row's gap from the HUD point, as a fraction of the screen width.</summary>
    float ShieldViewOffset { get; }

    /// <summary>The token power button: the local human's magic fill.</summary>
    IMagicFillableView? TokenPowerButton { get; }

    /// <summary>The clear-vines panel, whose grip bar the local human's encounter panel shows while trapped.</summary>
    ClearVinesHUDView? ClearVinesHUDView { get; }
}

/// <summary>The danger counters and survival portraits of the encounter information view, as the encounter steps drive them.</summary>
public interface IEncounterInfoDisplay
{
    GameObject gameObject { get; }

    /// <summary>The colour a counter flashes when a danger of its type is hit.</summary>
    Rgba TimeRunningOutFontGlow { get; }

    /// <summary>The counter of a danger type, else the single counter; null (logged) when neither exists.</summary>
    IDangerCounterDisplay? GetCountView(EDanger type);

    void FEEDBACK_SetActiveDangerContainer(bool active);

    void FEEDBACK_SetDangerCounterOffsetPosition(Vector2 offset);

    void FEEDBACK_END_SetEncounterDangerCount(int count, EDanger type);

    void FEEDBACK_SetOldCountToCount(EDanger type);

    void FEEDBACK_SetOldCountLabelScale(Vector3 scale, EDanger type);

    void FEEDBACK_SetOldCountLabelAlpha(float alpha, EDanger type);

    void FEEDBACK_SetCountLabelScale(Vector3 scale, EDanger type);

    void FEEDBACK_SetCountLabelAlpha(float alpha, EDanger type);

    void FEEDBACK_SetScaleCounterTick(EDanger type, Vector3 scale);

    void FEEDBACK_SetCounterBackImageAlpha(EDanger type, float alpha);

    void Feedback_SetCounterTextAlpha(EDanger type, float alpha);

    void FEEDBACK_SetPortraitContainerLocation(Vector3 position);

    void FEEDBACK_SetPortraitContainerScale(Vector3 scale);

    float GetCurseProgress(string? playerId);

    void FEEDBACK_SetSurvivalPortraitCurseProgress(string? playerId, float value);

    void FEEDBACK_SetSurvivalPortraitVinesProgress(string? playerId, float value);

    void FEEDBACK_SetSurvivalPortraitElementsAlpha(string? playerId, float value);
}

/// <summary>One danger counter beside the encounter timer.</summary>
public interface IDangerCounterDisplay
{
    float DangerImageFill { get; }

    void FEEDBACK_SetDangerIconFill(float fill);

    /// <summary>The danger picture, whose colour flashes.</summary>
    Image? DangerImage { get; }

    /// <summary>The node that shakes.</summary>
    RectTransform? DangerBackImageRTransform { get; }

    float CompletedCounterAlpha { get; }

    float CompletedTextAlpha { get; }
}

/// <summary>The item shuffle of the encounter's opening, as the master's clock waits for it.</summary>
internal interface IItemShuffleDisplay
{
    bool ShuffleFinished { get; }
}

/// <summary>
/// The loss banner: a text of one or two lines on a dark back image, and the marker the lost player's
/// portrait flies to in Survival.
/// </summary>
public sealed class EncounterLossView : Component
{
    public TextLabel? m_LossText;
    public Image? m_BackImage;
    public RectTransform? m_FinalPortraitLocation;

    public string Text => m_LossText?.text ?? string.Empty;

    public void Init(bool twoLines)
    {
        FEEDBACK_SetLossTextScale(Vector3.Zero);
        FEEDBACK_SetBackAlpha(0f);
        ViewUtil.SetActive(m_FinalPortraitLocation, twoLines);
    }

    public void Init(bool twoLines, string textToDisplay)
    {
        if (m_LossText is { } label && ViewUtil.Live(label))
        {
            // Localised game text, not text from other players: it keeps its markup.
            label.text = textToDisplay ?? string.Empty;
        }

        Init(twoLines);
    }

    public void FEEDBACK_SetLossTextScale(Vector3 scale)
    {
        if (m_LossText is { } label && ViewUtil.Live(label))
        {
            label.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetBackAlpha(float alpha)
    {
        if (m_BackImage is { } back && ViewUtil.Live(back))
        {
            back.color = back.color.WithAlpha(ColourBytes.Alpha(alpha));
        }
    }

    public Vector3 GetPortraitLocatorLocation() =>
        m_FinalPortraitLocation is { } marker && EngineObject.IsAliveObject(marker)
            ? new Vector3(marker.anchoredPosition, 0f)
            : Vector3.Zero;
}

/// <summary>Colour helpers of the views.</summary>
internal static class ColourBytes
{
    public static byte Alpha(float alpha) => float.IsNaN(alpha) ? (byte)0 : (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);

    /// <summary>A content colour (RGBA in 0..1) as a drawing colour.</summary>
    public static Rgba FromVector(Vector4 c) => Rgba.FromFloats(c.X, c.Y, c.Z, c.W);

    public static Rgba WithAlpha(Rgba c, float alpha) => c.WithAlpha(Alpha(alpha));

    public static void SetAlpha(UiDrawable? drawable, float alpha)
    {
        if (drawable is not null && ViewUtil.Live(drawable))
        {
            drawable.color = drawable.color.WithAlpha(Alpha(alpha));
        }
    }
}

/// <summary>The local human's token record and encounter configuration, as the HUD views read them.</summary>
internal static class EncounterConfigLookup
{
    public static int MaxTazunLevel(GameContext gameContext) => gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;

    public static int MaxShieldLevel(GameContext gameContext) => gameContext.DataStore.GetEncounterConfig().MaxShieldLevel;

    public static Item? TokenItem(GameContext gameContext) => gameContext.DataStore.GetItemByType(Item.EItemType.Token);
}
