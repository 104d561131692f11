/*
 * Shows danger counts and player states on the encounter's top display through two passive views
 * that change when a caller tells them to. A counter is filled by Setup and a portrait by Init;
 * both finish with their own ResetView, so a newly filled view starts from its rest look. After
 * that, callers animate one property at a time: text, fill, alpha or scale. Any part may be
 * missing, and the step for that part is then skipped. The counts live in the label texts
 * themselves, so the previous count exists just as the text of the old label.
 */
using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>One danger counter beside the timer: the danger's picture over its empty shape, the count, the previous count for its animations and a tick when done.</summary>
public sealed class DangerCounterView : Component, IDangerCounterDisplay
{
    public TextLabel? m_EncounterTypeLabel;
    public TextLabel? m_DangerCountLabel;
    public TextLabel? m_OldDangerCountLabel;
    public TextLabel? m_XLabel;
    public Image? m_DangerImage;
    public Image? m_DangerBackImage;
    public RectTransform? m_DangerBackImageRTransform;
    public Image? m_CompletedTick;
    public RectTransform? m_DangerCountImageContainer;
    /// <summary>
    /// The two completed alphas are handed out through properties; this view does not apply them
    /// itself, so the caller passes them back through the alpha setters.
    /// </summary>
    public float m_CompletedCounterAlpha = 0.4f;
    public float m_CompletedTextAlpha = 0.2f;

    /// <summary>The narrowest back picture, in canvas units.</summary>
    public float m_MinBackWidth = 96f;

    public float DangerImageFill => m_DangerImage?.fillAmount ?? 0f;

    public Image? DangerImage => m_DangerImage;

    public RectTransform? DangerBackImageRTransform => m_DangerBackImageRTransform;

    public float CompletedCounterAlpha => m_CompletedCounterAlpha;

    public float CompletedTextAlpha => m_CompletedTextAlpha;

    public string CountText => m_DangerCountLabel?.text ?? string.Empty;

    public void Setup(TazunAsset infoSource, int initialCount, string nameToDisplay, string assetBundleName, string[] imageVariations, string[] emptyImageVariations)
    {
        if (m_DangerImage is { } picture)
        {
            // Tries the named bundle with the wanted variations first and falls back to the
            // asset's "ingame" picture when that gives null.
            picture.sprite = EncounterSprites.ForAsset(infoSource, assetBundleName, "encounter", imageVariations) ?? EncounterSprites.ForAsset(infoSource, "ingame");
        }

        if (m_DangerBackImage is { } back)
        {
            // Must follow the front picture: when there is no empty shape, the back borrows the
            // sprite chosen just above.
            back.sprite = EncounterSprites.ForAsset(infoSource, assetBundleName, "encounter", emptyImageVariations) ?? m_DangerImage?.sprite;
        }

        if (m_EncounterTypeLabel is { } name)
        {
            // Localised game text, not other players' text.
            name.text = nameToDisplay;
        }

        // Both labels get the same text, so nothing appears to have changed until the first
        // FEEDBACK_SetCount.
        string count = initialCount.ToString(CultureInfo.InvariantCulture);
        if (m_DangerCountLabel is { } countLabel)
        {
            countLabel.text = count;
        }

        if (m_OldDangerCountLabel is { } old)
        {
            old.text = count;
        }

        ResetView();
    }

    /// <summary>
    /// Rest look: count and name shown, old count and tick scaled to nothing, back picture opaque,
    /// icon full. The texts are left as they are, so this can run again in mid-encounter without
    /// losing the count.
    /// </summary>
    public void ResetView()
    {
        ViewUtil.SetActive(m_DangerCountLabel, true);
        ViewUtil.SetActive(m_EncounterTypeLabel, true);
        FEEDBACK_SetOldCountLabelScale(Vector3.Zero);
        FEEDBACK_SetAlphaBackImage(1f);
        FEEDBACK_SetScaleCounterTick(Vector3.Zero);
        FEEDBACK_SetDangerIconFill(1f);
    }

    public void FEEDBACK_SetCount(int count)
    {
        if (m_DangerCountLabel is { } label && ViewUtil.Live(label))
        {
            label.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The fill is passed on unclamped, so callers keep it within 0 to 1.
    /// </summary>
    public void FEEDBACK_SetDangerIconFill(float fill)
    {
        if (m_DangerImage is { } image && ViewUtil.Live(image))
        {
            image.fillAmount = fill;
        }
    }

    /// <summary>
    /// Goes through _White, so the label's colour becomes white as well as changing alpha.
    /// </summary>
    public void FEEDBACK_SetCountLabelAlpha(float alpha) => _White(m_DangerCountLabel, alpha);

    public void FEEDBACK_SetOldDangerCountLabelAlpha(float alpha) => _White(m_OldDangerCountLabel, alpha);

    public void FEEDBACK_SetCountLabelScale(Vector3 scale) => _Scale(m_DangerCountLabel, scale);

    public void FEEDBACK_SetOldCountLabelScale(Vector3 scale) => _Scale(m_OldDangerCountLabel, scale);

    /// <summary>
    /// Call this before FEEDBACK_SetCount: going from 5 to 4, the old label must copy "5" while the
    /// count label still holds it. In the other order both would read "4".
    /// </summary>
    public void FEEDBACK_SetOldCountToCount()
    {
        if (m_OldDangerCountLabel is { } old && m_DangerCountLabel is { } count)
        {
            old.text = count.text;
        }
    }

    public void FEEDBACK_SetScaleCounterTick(Vector3 scale) => _Scale(m_CompletedTick, scale);

    public void FEEDBACK_SetAlphaBackImage(float alpha)
    {
        if (m_DangerBackImage is { } back && ViewUtil.Live(back))
        {
            back.color = Rgba.White.WithAlpha(ColourBytes.Alpha(alpha));
        }
    }

    /// <summary>
    /// Unlike _White, this keeps each label's own colour and replaces just the alpha. It also
    /// covers the name and the X label, so the whole row of text dims together.
    /// </summary>
    public void FEEDBACK_SetTextAlpha(float alpha)
    {
        foreach (TextLabel? label in new[] { m_OldDangerCountLabel, m_DangerCountLabel, m_EncounterTypeLabel, m_XLabel })
        {
            if (label is not null && ViewUtil.Live(label))
            {
                label.color = label.color.WithAlpha(ColourBytes.Alpha(alpha));
            }
        }
    }

    /// <summary>
    /// Shrinks the back picture to nine tenths for encounters that list several danger types.
    /// ResetView does not undo it, so one call after Setup is enough.
    /// </summary>
    public void FEEDBACK_SetupMultipleCounters() => _Scale(m_DangerBackImage, new Vector3(0.9f));

    static void _White(TextLabel? label, float alpha)
    {
        if (label is not null && ViewUtil.Live(label))
        {
            label.color = Rgba.White.WithAlpha(ColourBytes.Alpha(alpha));
        }
    }

    /// <summary>
    /// Sets the scale outright instead of multiplying it, so repeated calls do not build up.
    /// </summary>
    static void _Scale(Component? c, Vector3 scale)
    {
        if (c is not null && ViewUtil.Live(c))
        {
            c.transform.localScale = scale;
        }
    }
}

/// <summary>One player's portrait of a Survival encounter: the character, the curse rising over it and the vines when trapped.</summary>
public sealed class SurvivalPortraitView : Component
{
    public TextLabel? m_PlayerName;
    public Image? m_Background;
    public Image? m_Foreground;
    public Image? m_Vines;
    public Image? m_CharacterPortrait;
    public CanvasGroup? m_CanvasGroup;

    /// <summary>
    /// Null until Init has run.
    /// </summary>
    public string? PlayerId { get; private set; }

    public float CurseProgress => m_Foreground?.fillAmount ?? 0f;

    public void Init(GameContext gameContext, GamePlayer player)
    {
        PlayerId = player.PlayerId;
        if (m_PlayerName is { } name)
        {
            // Names come from other players: escaped and capped.
            name.text = RichText.Escape(player.PlayerName ?? string.Empty, 24);
        }

        // The authored picture stays when the player has no character id or the store has no
        // record for it.
        if (m_CharacterPortrait is { } portrait && !string.IsNullOrEmpty(player.CharacterId)
            && gameContext.DataStore.GetMetadata<Character>(ETazunDataType.Character, player.CharacterId) is { } character)
        {
            portrait.sprite = EncounterSprites.ForAsset(character, "ingame");
        }

        ResetView();
    }

    /// <summary>
    /// No curse, no vines, fully visible. Init ends here, so a reused portrait does not keep the
    /// last player's progress.
    /// </summary>
    public void ResetView()
    {
        SetCurseProgress(0f);
        SetVinesProgress(0f);
        SetAlpha(1f);
    }

    public void SetCurseProgress(float fill)
    {
        if (m_Foreground is { } fg && ViewUtil.Live(fg))
        {
            // Clamped, so an animation that overshoots, say to 1.05, still shows as exactly full.
            fg.fillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    public void SetVinesProgress(float fill)
    {
        if (m_Vines is { } vines && ViewUtil.Live(vines))
        {
            vines.fillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }

    /// <summary>
    /// Fades the whole portrait through its canvas group; the value is not clamped here, unlike the
    /// two fills.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }
}
