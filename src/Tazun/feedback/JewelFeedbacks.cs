using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>
/// The jewel choices of a token upgrade: the screen darkens, the player's token shows under its banner with a
/// turning swirl, the selection sound loops and the jewels pop in one after another.
/// </summary>
internal sealed class FeedbackShowJewelChoices : FeedbackQueue
{
    public FeedbackShowJewelChoices(GameContext gameContext, string[]? jewelIds, GamePlayer? currentPlayer)
    {
        Add(new FeedbackInitView(gameContext, jewelIds, currentPlayer));
        Add(new FeedbackDarkenScreen(gameContext));
        Add(new FeedbackShowPlayerTokenToUpgrade(gameContext));
        Add(new FeedbackAudio(TokenUpgradeView.SELECTION_SOUND, true, false));
        Add(new FeedbackDisplayJewels(gameContext, jewelIds?.Length ?? 0));
    }

    /// <summary>At its end the view shows the player's token and makes the jewel buttons; the jewel HUD learns the game.</summary>
    public sealed class FeedbackInitView(GameContext gameContext, string[]? jewelIds, GamePlayer? currentPlayer) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (jewelIds is not null && OverlaySteps.Upgrade(gameContext) is { } view)
            {
                view.Setup(gameContext, currentPlayer);
                view.CreateJewels(gameContext, jewelIds);
            }

            if (OverlaySteps.JewelHud(gameContext) is { } hud)
            {
                hud.m_GameContext = gameContext;
            }
        }
    }

    public sealed class FeedbackDarkenScreen : FeedbackQueue
    {
        public FeedbackDarkenScreen(GameContext context) => Add(OverlaySteps.ImageAlpha(OverlaySteps.Upgrade(context)?.DarkGlow, 0f, 0.6f, 1f));
    }

    /// <summary>The token under the upgrade banner with its swirl, a second to read, then both go and the swirl stops.</summary>
    public sealed class FeedbackShowPlayerTokenToUpgrade : FeedbackQueue
    {
        public FeedbackShowPlayerTokenToUpgrade(GameContext context)
        {
            TokenUpgradeView? view = OverlaySteps.Upgrade(context);
            var show = new FeedbackList();
            show.Add(new FeedbackBannerOf(context, true));
            show.Add(new FeedbackAudio("SFX_TokenUpgradeRiddle", false, false));
            show.Add(new FeedbackSwirlTheSwirl(view));
            show.Add(OverlaySteps.Scale(view?.TokenRTransform, Vector3.One, 1f, EEase.OutBack));
            Add(show);
            Add(new FeedbackWait(1f));
            var hide = new FeedbackList();
            hide.Add(new FeedbackBannerOf(context, false));
            hide.Add(OverlaySteps.Scale(view?.TokenRTransform, Vector3.Zero, 1f, EEase.OutQuad));
            Add(hide);
            Add(new FeedbackResetView(view));
        }
    }

    /// <summary>At its start plays the view's token banner show (or hide) step, made then.</summary>
    sealed class FeedbackBannerOf(GameContext context, bool show) : FeedbackQueue
    {
        public override void OnStart(FeedbackController controller)
        {
            if (OverlaySteps.Upgrade(context) is { } view)
            {
                Add(view.FEEDBACK_ShowBannerTokenHUD(show));
            }

            base.OnStart(controller);
        }
    }

    /// <summary>At its end the swirl behind the token starts turning in the view's own player.</summary>
    public sealed class FeedbackSwirlTheSwirl(TokenUpgradeView? view) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (view?.SwirlRTransform is { } swirl)
            {
                view.InternalFeedbackController.AppendAsync(new RotateOverTime(swirl, 5f));
                view.InternalFeedbackController.UpdateAll();
            }
        }
    }

    public sealed class FeedbackResetView(TokenUpgradeView? view) : FeedbackAtEnd
    {
        public override void OnEnd() => view?.FEEDBACK_ResetView();
    }

    /// <summary>The jewels one after another: each waits 0.1 s more than the one before, its picture grows, then its button.</summary>
    public sealed class FeedbackDisplayJewels : FeedbackQueue
    {
        public FeedbackDisplayJewels(GameContext context, int numJewels)
        {
            for (int i = 0; i < numJewels; i++)
            {
                Add(new FeedbackWait(i * 0.1f));
                var list = new FeedbackList();
                list.Add(new FeedbackDisplayJewel(context, i, false));
                var button = new FeedbackQueue();
                button.Add(new FeedbackWait(0.05f));
                button.Add(new FeedbackDisplayJewel(context, i, true));
                list.Add(button);
                Add(list);
            }
        }
    }

    /// <summary>The i-th jewel's picture (or button) grows to full size with the jewel's entry ease.</summary>
    public sealed class FeedbackDisplayJewel(GameContext context, int index, bool button) : FeedbackList
    {
        public override void OnStart(FeedbackController controller)
        {
            if (OverlaySteps.Upgrade(context)?.UpgradeJewelViews is { } views && index < views.Count)
            {
                UpgradeJewelView view = views[index];
                Add(OverlaySteps.Scale(button ? view.ButtonRTransform : view.JewelDisplayRTransform, Vector3.One, 0.4f, view.EntryEase));
            }

            base.OnStart(controller);
        }
    }
}

/// <summary>An object turning about its local back axis, a full turn in the given time, without end.</summary>
internal sealed class RotateOverTime(Transform toRotate, float secondsPerTurn) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
        if (ViewUtil.Live(toRotate) && secondsPerTurn > 0f)
        {
            float z = OverlaySteps.ZDegrees(toRotate) - (360f * dt / secondsPerTurn);
            toRotate.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 0f, z));
        }
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => false;
}

/// <summary>The choices are taken down: every jewel shrinks away and is destroyed, then the screen brightens.</summary>
internal sealed class FeedbackHideJewelChoices : FeedbackQueue
{
    public FeedbackHideJewelChoices(GameContext context)
    {
        Add(new FeedbackHideJewels(context));
        Add(OverlaySteps.ImageAlpha(OverlaySteps.Upgrade(context)?.DarkGlow, 0.6f, 0f, 1f));
    }

    public sealed class FeedbackHideJewels(GameContext context) : FeedbackList
    {
        TokenUpgradeView? m_View;

        public override void OnStart(FeedbackController controller)
        {
            m_View = OverlaySteps.Upgrade(context);
            foreach (UpgradeJewelView jewel in m_View?.UpgradeJewelViews ?? [])
            {
                Add(OverlaySteps.Scale(jewel.transform, Vector3.Zero, 0.4f));
            }

            base.OnStart(controller);
        }

        public override void OnEnd()
        {
            base.OnEnd();
            m_View ??= OverlaySteps.Upgrade(context);
            m_View?.ClearUpgrades();
        }
    }
}

/// <summary>The jewel HUD: every entry reset, the HUD shown, then the entries slide in one after another.</summary>
internal sealed class FeedbackShowJewelHUD : FeedbackQueue
{
    public FeedbackShowJewelHUD(GameContext context)
    {
        Add(new FeedbackResetJewelHud(context));
        int n = OverlaySteps.JewelHud(context)?.CurrentJewels.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            Add(new FeedbackWait(i * 0.1f));
            Add(new FeedbackShowJewel(context, i));
        }
    }

    public sealed class FeedbackResetJewelHud(GameContext context) : IFeedback
    {
        public void OnStart(FeedbackController controller)
        {
            if (OverlaySteps.JewelHud(context) is { } hud)
            {
                foreach (JewelHUDEntryView entry in hud.CurrentJewels)
                {
                    entry.ResetEntry();
                }

                hud.Show(true);
            }
        }

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd()
        {
        }

        public bool IsFinished() => true;
    }

    /// <summary>The i-th entry slides to x 0 in 0.3 s, opaque.</summary>
    public sealed class FeedbackShowJewel(GameContext context, int jewelIndex) : FeedbackQueue
    {
        public override void OnStart(FeedbackController controller)
        {
            if (OverlaySteps.JewelHud(context)?.CurrentJewels is { } entries && jewelIndex < entries.Count)
            {
                JewelEntrySlide.AddTo(this, entries[jewelIndex]);
            }

            base.OnStart(controller);
        }
    }
}

internal static class JewelEntrySlide
{
    /// <summary>The entry opaque, its container sliding from where it is to x 0.</summary>
    public static void AddTo(FeedbackQueue queue, JewelHUDEntryView entry)
    {
        if (entry.GlobalCG is { } group)
        {
            group.alpha = 1f;
        }

        queue.Add(OverlaySteps.AnchoredX(entry.ContainerRTransform, 0f, 0.3f));
        queue.Add(new FeedbackGroupOpaque(entry));
    }

    sealed class FeedbackGroupOpaque(JewelHUDEntryView entry) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (entry.GlobalCG is { } group)
            {
                group.alpha = 1f;
            }
        }
    }
}

/// <summary>At once: the jewel HUD hidden.</summary>
internal sealed class FeedbackHideJewelHUD(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd() => OverlaySteps.JewelHud(gameContext)?.Show(false);
}

/// <summary>A new entry for the picked jewel slides into the HUD from the left and shines.</summary>
internal sealed class FeedbackAddJewelToHUD : FeedbackQueue
{
    readonly GameContext m_Context;
    readonly string? m_JewelId;

    public FeedbackAddJewelToHUD(GameContext gameContext, string? jewelId)
    {
        m_Context = gameContext;
        m_JewelId = jewelId;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (m_JewelId is not null && OverlaySteps.JewelHud(m_Context)?.AddJewelEntry(m_JewelId) is { } entry)
        {
            JewelEntrySlide.AddTo(this, entry);
        }

        Add(new FeedbackJewelIsShining(m_Context));
        base.OnStart(controller);
    }

    public sealed class FeedbackJewelIsShining(GameContext context) : IFeedback
    {
        JewelHUDEntryView? m_Entry;

        public void OnStart(FeedbackController controller) =>
            m_Entry = OverlaySteps.JewelHud(context)?.CurrentJewels is { Count: > 0 } entries ? entries[^1] : null;

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd() => m_Entry?.FEEDBACK_JewelShining();

        public bool IsFinished() => true;
    }
}

/// <summary>At its end the picked jewel begins its endless swirl in its own view's player.</summary>
internal sealed class FeedbackBeginSwirling(GameContext gameContext, string? jewelId) : FeedbackAtEnd
{
    readonly UpgradeJewelView? m_View = OverlaySteps.Upgrade(gameContext)?.GetUpgradeJewelView(jewelId);

    public override void OnEnd() => m_View?.FEEDBACK_BeginSwirl(gameContext);
}

/// <summary>The jewel's swirl pops to 1.5 in 0.2 s and turns a full turn every 10 s without end.</summary>
internal sealed class FeedbackSwirlJewelChoiceSwirl(GameContext gameContext, string? jewelId) : FeedbackList
{
    public override void OnStart(FeedbackController controller)
    {
        if (OverlaySteps.Upgrade(gameContext)?.GetUpgradeJewelView(jewelId)?.SwirlImage is { } swirl)
        {
            swirl.transform.localScale = Vector3.Zero;
            swirl.enabled = true;
            Add(OverlaySteps.Scale(swirl.transform, new Vector3(1.5f, 1.5f, 0f), 0.2f));
            Add(new RotateOverTime(swirl.transform, 10f));
        }

        base.OnStart(controller);
    }
}

/// <summary>The picked jewel takes no more input, lights up (as a hover), moves to the middle and grows.</summary>
internal sealed class FeedbackPickJewelUpgrade : FeedbackList
{
    readonly UpgradeJewelView? m_View;

    public FeedbackPickJewelUpgrade(GameContext gameContext, string? jewelId) => m_View = OverlaySteps.Upgrade(gameContext)?.GetUpgradeJewelView(jewelId);

    public override void OnStart(FeedbackController controller)
    {
        if (m_View is { } view && ViewUtil.Live(view))
        {
            if (view.UpgradeButton is { } button)
            {
                button.DisableInput = true;
                if (button.HoverContent is { } hover)
                {
                    hover.gameObject.SetActive(true);
                }

                if (button.ContentTransform is { } content)
                {
                    content.localScale = new Vector3(button.HoverScaleMultiplier, button.HoverScaleMultiplier, 1f);
                }
            }

            Add(view.FEEDBACK_HoveredButtonOn());
            if (view.transform is RectTransform rt)
            {
                float middle = _MiddleX(rt);
                Add(OverlaySteps.AnchoredX(rt, middle, 0.5f));
            }

            Add(OverlaySteps.Scale(view.JewelImage?.transform, new Vector3(1.25f, 1.25f, 1f), 0.5f));
            Add(OverlaySteps.Scale(view.JewelImageHighlight?.transform, new Vector3(1.25f, 1.25f, 1f), 0.5f));
            if (view.JewelImageHighlight is { } highlight)
            {
                highlight.enabled = true;
            }
        }

        base.OnStart(controller);
    }

    // The jewels sit in a row centred on their parent: the middle of the screen is the parent's centre line.
    static float _MiddleX(RectTransform jewel) => jewel.parent is RectTransform ? 0f : jewel.anchoredPosition.X;
}

/// <summary>Every jewel but the picked one shrinks away in 0.5 s.</summary>
internal sealed class FeedbackHideJewelUpgrade(GameContext gameContext, string? jewelId) : FeedbackList
{
    public override void OnStart(FeedbackController controller)
    {
        TokenUpgradeView? view = OverlaySteps.Upgrade(gameContext);
        foreach (UpgradeJewelView other in view?.GetNonPickedJewelViews(jewelId) ?? [])
        {
            if (view!.GetUpgradeJewelView(other.JewelUpgradeId) is { } again)
            {
                Add(OverlaySteps.Scale(again.transform, Vector3.Zero, 0.5f));
            }
        }

        base.OnStart(controller);
    }
}

/// <summary>At its end the call-to-action header shows.</summary>
internal sealed class FeedbackShowJewelCallToActionHeader(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd() => OverlaySteps.Upgrade(gameContext)?.ShowCallToAction(true);
}

/// <summary>At its end the call-to-action header hides.</summary>
internal sealed class FeedbackHideJewelCallToActionHeader(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd() => OverlaySteps.Upgrade(gameContext)?.ShowCallToAction(false);
}

/// <summary>The "upgrade acquired" banner (or its hide) with the waiting-for-the-others note.</summary>
internal sealed class FeedbackEnableJewelNotificationBanner(GameContext gameContext, bool enable) : FeedbackQueue
{
    public override void OnStart(FeedbackController controller)
    {
        if (OverlaySteps.Upgrade(gameContext) is { } view)
        {
            Add(view.FEEDBACK_ShowBanner(enable));
            view.ShowWaitingForPlayerContainer(enable);
        }

        base.OnStart(controller);
    }
}
