using System.Globalization;
using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Players;
using Tazun.View;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Effects;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;
using AudioRecord = Tazun.DataStore.Audio;
using Banner = Tazun.View.NotificationBannerView;

namespace Tazun.Feedback;

/// <summary>
/// The end of a game: the map's marker and loading go, the end screen shows with the result's colours, a won
/// game plays its cutscenes and grants the win achievements, a lost one overruns the last location and closes
/// the map; then the result banner, the pulsing hint and the continue action.
/// </summary>
internal sealed class FeedbackEndGame : FeedbackQueue
{
    public FeedbackEndGame(GameContext gameContext, bool win)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        EndGameView? view = OverlaySteps.EndGame(gameContext);
        IEncounterWorldSteps world = EncounterSteps.World(gameContext);
        Add(new FeedbackHideMapMarkerAndLoading(gameContext));
        Add(new FeedbackChangeBotFrameStyle(gameContext));
        if (view is not null)
        {
            Add(new FeedbackObjectSetActive(view.gameObject, true));
        }

        Add(new FeedbackResultDisplay(gameContext, win));
        Add(OverlaySteps.SetGroupAlpha(view?.HintCG, 0f));
        Add(new FeedbackEnableRandomAnimTimes(gameContext, false));
        if (win)
        {
            Add(new FeedbackAudio("SFX_EndCinematic", false, false));
            this.AddOptional(world.Cutscene(gameContext, "GameWonBoard", true));
            this.AddOptional(world.Cutscene(gameContext, "GameWon", false));
            foreach (string achievement in WinAchievements(gameContext))
            {
                Add(new FeedbackGainAchievement(achievement));
            }

            Add(new FeedbackSwirlTheSwirl(gameContext));
            Add(OverlaySteps.GroupAlphaFade(view?.VictoryElementsCG, 0f, 1f, 0.5f));
            Add(new FeedbackWait(1f));
        }
        else
        {
            Add(new FeedbackFadeOutChannel(AudioRecord.EVolumeChannel.AnimationSounds, 0.5f));
            Add(new FeedbackChangeLocationToOverrun(gameContext, gameContext.GameData.CurrentLocationId, null, MapPhase.FullOvertaken));
            // The last location's lost cutscene leaves its set up: it goes before the game's lost cutscene.
            Add(new FeedbackCutsceneDirectorClearSet(gameContext));
            Add(new FeedbackClearEncounter(gameContext));
            Add(new FeedbackLoadingManagerUnloadAssetBundlesWithTag("encounter"));
            Add(new FeedbackWait(1f));
            var list = new FeedbackList();
            list.Add(new FeedbackAudio("SFX_TazunVine", false, false));
            list.AddOptional(world.Cutscene(gameContext, "GameLost", false));
            list.Add(new FeedbackChangeVisibilityMapView(gameContext, false));
            Add(list);
        }

        Add(new FeedbackShowEndGameText(gameContext, win));
        Add(new FeedbackShowHint(gameContext));
        Add(new FeedbackStartPulsatingHint(gameContext));
        Add(new FeedbackEnableContinueAction(gameContext));
        Add(new FeedbackWait(1f));
    }

    /// <summary>
    /// The achievements a win grants, read now: ACH_TAZUN for every seat this device runs as a human, then
    /// ACH_WIN_CLOSE with four locations lost or ACH_WIN_PERFECT with none. A device where no person played
    /// (its seats all bots) gains none of them.
    /// </summary>
    public static List<string> WinAchievements(GameContext gameContext)
    {
        var ids = new List<string>();
        GamePlayer?[] seats = gameContext.GameData.Players ?? [];
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i] is { } seat && string.Equals(seat.OwnerId, seat.PlayerId, StringComparison.Ordinal)
                && gameContext.GameLogic?.GetPlayerLogic(i)?.FeedbackType == EPlayerLogicType.Human)
            {
                ids.Add(nameof(EAchievement.ACH_TAZUN));
            }
        }

        if (ids.Count == 0)
        {
            return ids;
        }

        int lost = gameContext.GameData.NumLocationsOvertaken();
        if (lost == 4)
        {
            ids.Add(nameof(EAchievement.ACH_WIN_CLOSE));
        }
        else if (lost == 0)
        {
            ids.Add(nameof(EAchievement.ACH_WIN_PERFECT));
        }

        return ids;
    }

    public sealed class FeedbackResultDisplay(GameContext context, bool won) : FeedbackAtEnd
    {
        public override void OnEnd() => OverlaySteps.EndGame(context)?.FEEDBACK_ChangeResultDisplay(won);
    }

    /// <summary>At its start shows the result in the end screen's banner: "saved" in green at the top, or "game over" in red.</summary>
    public sealed class FeedbackShowEndGameText(GameContext context, bool won) : FeedbackQueue
    {
        public override void OnStart(FeedbackController controller)
        {
            if (OverlaySteps.EndGame(context) is { } view)
            {
                string text = won
                    ? OverlayUtil.Format("General InGame/Text/Saved", OverlayUtil.StageName(context))
                    : U.GetLocalization("General InGame/Text/GameOver");
                Add(won
                    ? view.SetNotificationBannerText(text, Banner.PositionState.Top, Banner.FontColourState.GreenIn, Banner.GlowColorState.Green)
                    : view.SetNotificationBannerText(text, Banner.PositionState.Top, Banner.FontColourState.RedIn, Banner.GlowColorState.Red));
            }

            base.OnStart(controller);
        }
    }

    public sealed class FeedbackShowHint(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd() => OverlaySteps.EndGame(context)?.ShowHint(true);
    }

    /// <summary>At its end the hint pulses (0 to 1 in 0.5 s and back, without end) in the end screen's own player.</summary>
    public sealed class FeedbackStartPulsatingHint(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (OverlaySteps.EndGame(context) is { HintCG: { } hint, InternalFeedbackController: { } own })
            {
                own.AppendAsync(new FeedbackTween(() => TweenEngine.Default.Value(0f, 1f, 0.5f, a => hint.alpha = a)
                    .SetLoops(-1, ELoopType.PingPong).SetTarget(hint, () => ViewUtil.Live(hint))));
            }
        }
    }

    /// <summary>At its end the swirl starts turning in the end screen's own player, in this frame.</summary>
    public sealed class FeedbackSwirlTheSwirl(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (OverlaySteps.EndGame(context) is { Swirl: { } swirl, InternalFeedbackController: { } own })
            {
                own.AppendAsync(new FeedbackRotateOverTime(swirl));
                own.UpdateAll();
            }
        }
    }

    /// <summary>Turns an object about its forward axis by 80 degrees a second, without end.</summary>
    public sealed class FeedbackRotateOverTime(Transform toRotate) : IFeedback
    {
        public const float DEGREES_PER_SECOND = 80f;

        public void OnStart(FeedbackController controller)
        {
        }

        public void OnUpdate(float dt)
        {
            if (ViewUtil.Live(toRotate))
            {
                toRotate.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 0f, OverlaySteps.ZDegrees(toRotate) + (DEGREES_PER_SECOND * dt)));
            }
        }

        public void OnEnd()
        {
        }

        public bool IsFinished() => false;
    }

    public sealed class FeedbackEnableContinueAction(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd() => OverlaySteps.EndGame(context)?.FEEDBACK_EnableContinueAction();
    }

    /// <summary>Grants an achievement at its end.</summary>
    public sealed class FeedbackGainAchievement(string achievementId) : FeedbackAtEnd
    {
        public string AchievementId => achievementId;

        public override void OnEnd() => Vesk.Achievements.Achievements.GainAchievement(achievementId);
    }
}

/// <summary>At its end the map's marker is gone and its loading indicator hidden.</summary>
internal sealed class FeedbackHideMapMarkerAndLoading(GameContext context) : IFeedback
{
    MapView? m_Map;

    public void OnStart(FeedbackController controller) => m_Map = OverlaySteps.Map(context);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        ViewUtil.SetActive(m_Map?.PlayerMarker, false);
        m_Map?.FEEDBACK_ToogleLoadingVisibility(false);
    }

    public bool IsFinished() => true;
}

/// <summary>At its end the map's top frame shows the diamond instead of the text.</summary>
internal sealed class FeedbackChangeBotFrameStyle(GameContext context) : FeedbackAtEnd
{
    public override void OnEnd() => OverlaySteps.Map(context)?.FEEDBACK_ChangeTopToDiamond();
}

/// <summary>
/// The metrics after the continue press: the hint goes, the values are filled, the background fades in, the
/// mask opens from the middle, the four rows pop in a quarter second apart, and the main-menu button appears.
/// </summary>
internal sealed class FeedbackShowMetrics : FeedbackQueue
{
    public FeedbackShowMetrics(GameContext context)
    {
        EndGameView? view = OverlaySteps.EndGame(context);
        Add(OverlaySteps.SetGroupAlpha(view?.HintCG, 0f));
        Add(new FeedbackLoadMetrics(context));
        Add(OverlaySteps.GroupAlphaFade(view?.BackgroundCG, 0f, 1f, 0.5f));
        if (view?.Mask is { } mask)
        {
            var open = new FeedbackList();
            open.Add(new FeedbackTween(() => TweenEngine.Default.Value(mask.padding.Y, 0f, 0.5f, v => mask.padding = new Vector4(mask.padding.X, v, mask.padding.Z, mask.padding.W))
                .SetEase(EEase.InOutQuint).SetTarget(mask, () => ViewUtil.Live(mask))));
            open.Add(new FeedbackTween(() => TweenEngine.Default.Value(mask.padding.W, 0f, 0.5f, v => mask.padding = new Vector4(mask.padding.X, mask.padding.Y, mask.padding.Z, v))
                .SetEase(EEase.InOutQuint).SetTarget(mask, () => ViewUtil.Live(mask))));
            Add(open);
        }

        var rows = new FeedbackList();
        IReadOnlyList<RectTransform?> metrics = view?.Metrics ?? [];
        for (int i = 0; i < metrics.Count; i++)
        {
            IFeedback pop = OverlaySteps.Scale(metrics[i], Vector3.One, 0.5f, EEase.OutBack);
            if (i == 0)
            {
                rows.Add(pop);
                continue;
            }

            var delayed = new FeedbackQueue();
            delayed.Add(new FeedbackWait(i * 0.25f));
            delayed.Add(pop);
            rows.Add(delayed);
        }

        Add(rows);
        if (view?.MainMenuButtonCG is { } buttonGroup)
        {
            Add(OverlaySteps.SetGroupAlpha(buttonGroup, 0f));
            Add(new FeedbackObjectSetActive(buttonGroup.gameObject, true));
            Add(OverlaySteps.GroupAlphaFade(buttonGroup, 0f, 1f, 0.4f));
        }
    }

    /// <summary>The four values as the game ended, written at its end.</summary>
    public sealed record Metrics(int Encounters, string LocationsLost, string BestBrawler, string BestTeamPlayer);

    /// <summary>
    /// Encounters started, locations lost of the stage's, and the names of every player (in seat order, joined
    /// with " &amp; ") with the most damage dealt and with the most rescues and gifts.
    /// </summary>
    public static Metrics Compute(GameContext context)
    {
        Game game = context.GameData;
        int encounters = game.GameHistory.FindAllActionsOfType(EAction.StartEncounter, -1).Count;
        int stageLocations = context.DataStore.GetStageLocations(game.Stage ?? string.Empty).Length;
        string lost = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", game.NumLocationsOvertaken(), stageLocations);
        GamePlayer[] seats = [.. (game.Players ?? []).OfType<GamePlayer>()];
        return new Metrics(encounters, lost, _Best(seats, static p => p.GamePlayerStats.DangerDamageDealt), _Best(seats, static p => p.GamePlayerStats.PlayersRescuedOrMagicGifted));
    }

    static string _Best(GamePlayer[] seats, Func<GamePlayer, int> value)
    {
        if (seats.Length == 0)
        {
            return string.Empty;
        }

        int best = seats.Max(value);
        return string.Join(" & ", seats.Where(p => value(p) == best).Select(OverlayUtil.PlayerName));
    }

    public sealed class FeedbackLoadMetrics(GameContext context) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (OverlaySteps.EndGame(context) is not { } view)
            {
                return;
            }

            Metrics m = Compute(context);
            _Set(view.EncounterMetricValue, m.Encounters.ToString(CultureInfo.InvariantCulture));
            _Set(view.LocationsLostMetricValue, m.LocationsLost);
            _Set(view.BestBrawlerMetricValue, m.BestBrawler);
            _Set(view.BestTeamPlayerMetricValue, m.BestTeamPlayer);
        }

        static void _Set(Vesk.Engine.Drawing.TextLabel? label, string text)
        {
            if (label is not null)
            {
                label.text = text;
            }
        }
    }
}

/// <summary>
/// The hunter's arrival on the board: vines and foliage slide in, the glow and his picture fade in, his name
/// rises and the label stays three seconds to be read, the lesson about him may follow, and everything slides
/// away again, leaving the fader over the board until the turn's end fades it out.
/// </summary>
internal sealed class FeedbackKorrowEnabled : FeedbackQueue
{
    public const float LABEL_DELAY = 0.5f;
    public const float TIME_TO_READ = 3f;
    public const float TOP_ELEMENT_INIT_Y = 560f;
    public const float BOTTOM_ELEMENT_INIT_Y = -885f;

    public FeedbackKorrowEnabled(GameContext gameContext)
    {
        Add(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false));
        Add(new InitView(gameContext));
        Add(new ElementsAppear(gameContext));
        Add(new FeedbackWait(LABEL_DELAY));
        Add(new LabelAppears(gameContext));
        Add(new FeedbackWait(TIME_TO_READ));
        this.AddOptional(EncounterSteps.World(gameContext).Lesson(gameContext, "Korrow", null));
        Add(new FadeViewElements(gameContext));
    }

    /// <summary>At its end every part at its start: top parts up at 560, bottom parts down at -885, all transparent but the view.</summary>
    public sealed class InitView(GameContext gameContext) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (OverlaySteps.Korrow(gameContext) is not { } view)
            {
                return;
            }

            _Y(view.TopVines, TOP_ELEMENT_INIT_Y);
            _Y(view.TopFoliage, TOP_ELEMENT_INIT_Y);
            _Y(view.BotFoliage, BOTTOM_ELEMENT_INIT_Y);
            _Y(view.KorrowNameRTransform, BOTTOM_ELEMENT_INIT_Y);
            OverlayUtil.SetAlpha(view.Glow, 0f);
            OverlayUtil.SetAlpha(view.Korrow, 0f);
            if (view.LabelCG is { } label)
            {
                label.alpha = 0f;
            }

            if (view.GlobalCG is { } global)
            {
                global.alpha = 1f;
            }
        }

        static void _Y(RectTransform? t, float y)
        {
            if (t is not null)
            {
                t.anchoredPosition = new Vector2(0f, y);
            }
        }
    }

    public sealed class ElementsAppear : FeedbackList
    {
        public const float TOP_FOLIAGE_DELAY = 0.2f;
        public const float BOT_FOLIAGE_DELAY = 0.1f;
        public const float KORROW_NAME_DELAY = 0f;
        public const float ALPHA_KORROW_DELAY = 0.5f;
        public const float ALPHA_KORROW_DURATION = 0.6f;
        public const float TOP_VINES_TIME_TO_APPEAR = 0.4f;
        public const float TOP_FOLIAGE_TIME_TO_APPEAR = 0.4f;
        public const float GLOW_TIME_TO_APPEAR = 1.1f;
        public const float BOT_FOLIAGE_TIME_TO_APPEAR = 0.3f;
        public const float KORROW_LABEL_TIME_TO_APPEAR = 0.3f;

        public ElementsAppear(GameContext gameContext)
        {
            KorrowEnabledView? v = OverlaySteps.Korrow(gameContext);
            Add(OverlaySteps.ImageAlpha(v?.Glow, 0f, 1f, GLOW_TIME_TO_APPEAR));
            Add(OverlaySteps.AnchoredY(v?.TopVines, 0f, TOP_VINES_TIME_TO_APPEAR, EEase.OutQuint));
            Add(Delayed(TOP_FOLIAGE_DELAY, OverlaySteps.AnchoredY(v?.TopFoliage, 0f, TOP_FOLIAGE_TIME_TO_APPEAR, EEase.OutQuint)));
            var bottom = new FeedbackList();
            bottom.Add(OverlaySteps.AnchoredY(v?.BotFoliage, 0f, BOT_FOLIAGE_TIME_TO_APPEAR, EEase.InCubic));
            bottom.Add(Delayed(KORROW_NAME_DELAY, OverlaySteps.AnchoredY(v?.KorrowNameRTransform, 0f, KORROW_LABEL_TIME_TO_APPEAR, EEase.InCubic)));
            Add(Delayed(BOT_FOLIAGE_DELAY, bottom));
            Add(Delayed(ALPHA_KORROW_DELAY, OverlaySteps.ImageAlpha(v?.Korrow, 0f, 1f, ALPHA_KORROW_DURATION)));
        }
    }

    public sealed class LabelAppears : FeedbackQueue
    {
        public LabelAppears(GameContext gameContext) => Add(OverlaySteps.GroupAlphaFade(OverlaySteps.Korrow(gameContext)?.LabelCG, 0f, 1f, 1f));
    }

    public sealed class FadeViewElements : FeedbackList
    {
        public const float SECOND_GROUP_ELEMENTS_DELAY = 0.1f;
        public const float ALPHA_KORROW_DELAY = 0.2f;
        public const float ALPHA_GLOW_DELAY = 0.8f;
        public const float ALPHA_KORROW_DURATION = 0.8f;
        public const float ALPHA_TEXT_DURATION = 0.6f;
        public const float ALPHA_GLOW_DURATION = 0.4f;
        public const float SECOND_GROUP_ELEMENT_TIME_TO_DISAPPEAR = 0.5f;
        public const float TOP_VINES_TIME_TO_DISAPPEAR = 0.6f;
        public const float KORROW_LABEL_TIME_TO_DISAPPEAR = 0.5f;

        public FadeViewElements(GameContext gameContext)
        {
            KorrowEnabledView? v = OverlaySteps.Korrow(gameContext);
            Add(OverlaySteps.GroupAlphaFade(v?.LabelCG, 1f, 0f, ALPHA_TEXT_DURATION));
            Add(Delayed(ALPHA_KORROW_DELAY, OverlaySteps.ImageAlpha(v?.Korrow, 1f, 0f, ALPHA_KORROW_DURATION)));
            var first = new FeedbackList();
            first.Add(OverlaySteps.AnchoredY(v?.TopFoliage, TOP_ELEMENT_INIT_Y, TOP_VINES_TIME_TO_DISAPPEAR));
            first.Add(OverlaySteps.AnchoredY(v?.KorrowNameRTransform, BOTTOM_ELEMENT_INIT_Y, KORROW_LABEL_TIME_TO_DISAPPEAR));
            Add(Delayed(ALPHA_TEXT_DURATION, first));
            var second = new FeedbackList();
            second.Add(OverlaySteps.AnchoredY(v?.TopVines, TOP_ELEMENT_INIT_Y, SECOND_GROUP_ELEMENT_TIME_TO_DISAPPEAR));
            second.Add(OverlaySteps.AnchoredY(v?.BotFoliage, BOTTOM_ELEMENT_INIT_Y, SECOND_GROUP_ELEMENT_TIME_TO_DISAPPEAR));
            Add(Delayed(ALPHA_TEXT_DURATION + SECOND_GROUP_ELEMENTS_DELAY, second));
            Add(Delayed(ALPHA_GLOW_DELAY, OverlaySteps.ImageAlpha(v?.Glow, 1f, 0f, ALPHA_GLOW_DURATION)));
        }
    }

    /// <summary>A step that starts after a wait.</summary>
    public static IFeedback Delayed(float seconds, IFeedback step)
    {
        if (seconds <= 0f)
        {
            return step;
        }

        var q = new FeedbackQueue();
        q.Add(new FeedbackWait(seconds));
        q.Add(step);
        return q;
    }
}

/// <summary>At the turn's end the hunter banner's fader fades from half to nothing in 0.5 s.</summary>
internal sealed class FadeKorrowView : FeedbackQueue
{
    public const float FADER_START_ALPHA = 128f / 255f;

    public FadeKorrowView(GameContext gameContext) =>
        Add(OverlaySteps.ImageAlpha(OverlaySteps.Korrow(gameContext)?.Fader, FADER_START_ALPHA, 0f, 0.5f));
}

/// <summary>
/// Plays the jewel logo animation of a won game on the board's logo object: finished once it has played.
/// Without a logo object or a player it finishes at once, so the end of a game never waits on it.
/// </summary>
internal sealed class FeedbackShowJewelLogo : IFeedback
{
    readonly GameObject? m_Logo;
    readonly FrameSequencePlayer? m_Player;
    bool m_Started;

    public FeedbackShowJewelLogo(GameContext gc)
    {
        m_Logo = (gc.GameView as GameView)?.BoardPhaseView?.BoardView?.JewelLogo;
        m_Player = m_Logo?.GetComponent<FrameSequencePlayer>();
    }

    public void OnStart(FeedbackController controller)
    {
        if (m_Logo is null || m_Player is null || !ViewUtil.Live(m_Player))
        {
            return;
        }

        m_Logo.SetActive(true);
        m_Player.Play();
        m_Started = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => !m_Started || m_Player is null || !ViewUtil.Live(m_Player) || !m_Player.gameObject.activeInHierarchy || !m_Player.isPlaying;
}

/// <summary>Stops the jewel logo animation and hides its object, at once.</summary>
internal sealed class FeedbackHideJewelLogo(GameContext gc) : FeedbackAtEnd
{
    readonly GameObject? m_Logo = (gc.GameView as GameView)?.BoardPhaseView?.BoardView?.JewelLogo;

    public override void OnStart(FeedbackController controller)
    {
        m_Logo?.GetComponent<FrameSequencePlayer>()?.Stop();
        ViewUtil.SetActive(m_Logo, false);
    }

    public override void OnEnd()
    {
    }
}
