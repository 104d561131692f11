using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.FTUE;

/// <summary>
/// Builds the steps that show lessons, the same way for every caller: ask the keeper whether the lesson is
/// due, make its view in the game view's tutorial layer, initialise it and wrap it in the show step.
/// Every builder gives null when nothing is to be shown (no keeper, no views, lesson taught, no template).
/// </summary>
internal static class FTUELessons
{
    public const string CHANNEL = "FTUELessons";

    /// <summary>The encounter-mode popups' body texts, formatted with the encounter's localised name.</summary>
    public const string TIME_ATTACK_TEXT = "FTUE/Text/FTUE/TimeAttackPopUp";
    public const string CLEAR_TARGETS_TEXT = "FTUE/Text/FTUE/ClearTargetsPopUp";
    public const string BEAT_THE_ALPHA_TEXT = "FTUE/Text/FTUE/BeatTheAlphaPopUp1";
    public const string SURVIVAL_TEXT = "FTUE/Text/FTUE/SurvivalPopUp";
    public const string ENCOUNTER_SUMMONED_TEXT = "FTUE/Text/FTUEEncounterSummoned2";

    /// <summary>The layer lesson views are made under; null in games without views.</summary>
    public static Transform? Container(GameContext c) => EncounterViewLookup.GameView(c)?.FTUEUIContainer;

    /// <summary>A view a balloon can point at, for this game's views (the views that answer by lesson name are adapted).</summary>
    public static IFTUETargetView? Target(Component? view) => view switch
    {
        null => null,
        IFTUETargetView target => target,
        EncounterDangerView danger => new Adapter(l => danger.GetFTUETargetPositionForLesson(l.ToString()) ?? Vector3.Zero),
        TokenPowerHUDView token => new Adapter(l => token.GetFTUETargetPositionForLesson(l.ToString())),
        TeamUpPowerHUDView teamUp => new Adapter(l => teamUp.GetFTUETargetPositionForLesson(l.ToString())),
        ClearVinesHUDView vines => new Adapter(l => vines.GetFTUETargetPositionForLesson(l.ToString())),
        KorrowView korrow => new Adapter(l => korrow.GetFTUETargetPositionForLesson(l.ToString())),
        PlayerHUDView hud => new Adapter(l => hud.GetFTUETargetPositionForLesson(l.ToString()) ?? Vector3.Zero),
        PlayerView seat => new Adapter(l => seat.GetFTUETargetPositionForLesson(l.ToString()) ?? Vector3.Zero),
        EncounterInfoView info => new Adapter(l => info.GetFTUETargetPositionForLesson(l.ToString())),
        _ => new Adapter(_ => view.transform.position),
    };

    sealed class Adapter(Func<ELesson, Vector3> position) : IFTUETargetView
    {
        public Vector3 GetFTUETargetPositionForLesson(ELesson lesson) => position(lesson);
    }

    /// <summary>
    /// A popup lesson with its body text (a term, localised here, or none: the template's own). None while the
    /// presentation is skipped (a restore catching up): the popup would stay over the board for a moment the
    /// player never saw.
    /// </summary>
    public static IFeedback? PopupLesson(GameContext c, ELesson lesson, bool blocking, string? bodyText = null, Action<ELesson>? onCompleted = null)
    {
        if (c.FeedbackController?.SkipMode == true || FTUEController.Of(c) is not { } ftue || ftue.IsLessonCompleted(lesson))
        {
            return null;
        }

        if (ftue.CreateViewInstanceForLesson<FTUEPopup>(lesson, Container(c)) is not { } popup)
        {
            return _Missing(lesson);
        }

        popup.Init(onCompleted ?? ftue.CompleteLesson, blocking);
        if (bodyText is not null)
        {
            popup.SetBodyText(bodyText);
        }

        return new FeedbackFTUEShowLesson(c, lesson, [popup], false, ftue);
    }

    /// <summary>A balloon lesson at a target (the screen's centre without one); no callback: the game ends the lesson.</summary>
    public static IFeedback? BalloonLesson(GameContext c, ELesson lesson, IFTUETargetView? target, Action<ELesson>? onCompleted, bool blocking, bool isHint = false)
    {
        if (FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        if (ftue.CreateViewInstanceForLesson<FTUEBalloon>(lesson, Container(c)) is not { } balloon)
        {
            return _Missing(lesson);
        }

        // The local human's controller decides how a platform-dependent lesson speaks.
        balloon.Device = U.SeatUsesGamepad(c, EncounterViewLookup.FirstHumanInLogicOrder(c)) ? FTUEBalloon.DEVICE_PAD : FTUEBalloon.DEVICE_MOUSE;
        balloon.Init(target, onCompleted, blocking);
        return new FeedbackFTUEShowLesson(c, lesson, [balloon], isHint, ftue);
    }

    /// <summary>The popup of the mode played, in an offline game outside the scripted tutorial, until it is taught.</summary>
    public static IFeedback? EncounterModeLesson(GameContext c, string? encounterId, Encounter.EGameMode mode)
    {
        if (c.IsFTUELogic() || c.GameData.IsOnlineGame || c.GameData.IsSimulation || FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        ELesson lesson = FTUEController.LessonOfMode(mode);
        if (lesson == ELesson.None || ftue.IsLessonCompleted(lesson))
        {
            return null;
        }

        if (ftue.CreateViewInstanceForLesson<FTUEEncounterModePopup>(lesson, Container(c)) is not { } popup)
        {
            return _Missing(lesson);
        }

        popup.Init(c, encounterId, ftue.CompleteLesson, false);
        string term = mode switch
        {
            Encounter.EGameMode.DefeatDangers => TIME_ATTACK_TEXT,
            Encounter.EGameMode.DefeatKeyDangers => CLEAR_TARGETS_TEXT,
            Encounter.EGameMode.BeatTheAlpha => BEAT_THE_ALPHA_TEXT,
            _ => SURVIVAL_TEXT,
        };
        Encounter? record = encounterId is null ? null : c.DataStore.GetMetadata<Encounter>(encounterId);
        string name = record is null ? string.Empty : U.GetLocalization("Encounters/Text/" + record.EncounterType);
        popup.SetBodyText(string.Format(CultureInfo.InvariantCulture, U.GetLocalization(term), name));
        return new FeedbackFTUEShowLesson(c, lesson, [popup], false, ftue);
    }

    /// <summary>The lesson or hint a piece of the encounter's presentation asks for by name, when due.</summary>
    public static IFeedback? Lesson(GameContext c, string lessonName, Component? target) => lessonName switch
    {
        nameof(ELesson.TazunClear) => TrappedLessons(c),
        nameof(ELesson.BonusTime) => BonusTimeLesson(c),
        nameof(ELesson.KorrowDamage) => KorrowDamageHint(c, target),
        nameof(ELesson.FaceItTogether) => AlphaDefeatedLessons(c),
        nameof(ELesson.SpecialDangers) => SpecialDangerLessons(c, target as EncounterDangerView),
        nameof(ELesson.Korrow) => FTUEMoveLessons.KorrowEnabled(c),
        _ => null,
    };

    /// <summary>The local human is trapped: in the tutorial the threat-level lesson, then how to clear; elsewhere the clearing hint.</summary>
    public static IFeedback? TrappedLessons(GameContext c)
    {
        if (FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        IFTUETargetView? vines = Target(EncounterViewLookup.PhaseView(c)?.PlayerHUDView?.ClearVinesHUDView);
        if (c.IsFTUELogic())
        {
            if (ftue.IsLessonCompleted(ELesson.TazunThreatLevel))
            {
                return null;
            }

            return BalloonLesson(c, ELesson.TazunThreatLevel, vines, lesson =>
            {
                ftue.CompleteLesson(lesson);
                c.FeedbackController?.AppendAsync(BalloonLesson(c, ELesson.TazunClear, vines, ftue.DismissHint, false));
            }, true);
        }

        if (!ftue.EncounterHintsEnabled() || ftue.HasShownHint(ELesson.TazunClear))
        {
            return null;
        }

        return BalloonLesson(c, ELesson.TazunClear, vines, ftue.DismissHint, false, isHint: true);
    }

    /// <summary>Two seconds into the tutorial's team-up: the bonus time on the information view.</summary>
    public static IFeedback? BonusTimeLesson(GameContext c)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue || ftue.IsLessonCompleted(ELesson.BonusTime))
        {
            return null;
        }

        Component? info = EncounterViewLookup.PhaseView(c)?.m_EncounterInfoView;
        if (BalloonLesson(c, ELesson.BonusTime, Target(info), ftue.CompleteLesson, true) is not { } show)
        {
            return null;
        }

        var queue = new FeedbackQueue();
        queue.Add(new FeedbackWait(2f));
        queue.Add(show);
        return queue;
    }

    /// <summary>The hunter starts aiming: the damage hint, once an encounter while hints are on.</summary>
    public static IFeedback? KorrowDamageHint(GameContext c, Component? hunterView)
    {
        if (FTUEController.Of(c) is not { } ftue || !ftue.EncounterHintsEnabled() || ftue.HasShownHint(ELesson.KorrowDamage))
        {
            return null;
        }

        return BalloonLesson(c, ELesson.KorrowDamage, Target(hunterView), ftue.DismissHint, false, isHint: true);
    }

    /// <summary>
    /// The tutorial's alpha danger is defeated: the alpha lesson is done, and three seconds later the closing
    /// lesson (blocking) plays beside the rest of the presentation. Nothing is added to the caller's steps.
    /// </summary>
    public static IFeedback? AlphaDefeatedLessons(GameContext c)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        if (ftue.IsLessonActive(ELesson.AlphaDanger))
        {
            ftue.CompleteLesson(ELesson.AlphaDanger);
        }

        if (!ftue.IsLessonCompleted(ELesson.FaceItTogether) && PopupLesson(c, ELesson.FaceItTogether, true) is { } show)
        {
            var queue = new FeedbackQueue();
            queue.Add(new FeedbackWait(3f));
            queue.Add(show);
            c.FeedbackController?.AppendAsync(queue);
        }

        return null;
    }

    /// <summary>A danger with a special modifier arrives in the tutorial: what special dangers are, then the golden, angry or alpha lesson.</summary>
    public static IFeedback? SpecialDangerLessons(GameContext c, EncounterDangerView? view)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue
            || view?.DangerInstance?.GetPrimaryActiveModifier() is not { } modifier)
        {
            return null;
        }

        IFTUETargetView? target = Target(view);
        EDangerModifierType type = modifier.DangerModifierType;
        if (!ftue.IsLessonCompleted(ELesson.SpecialDangers))
        {
            // The golden lesson follows in the same sequence, which the blocking balloon still holds.
            var sequence = new FeedbackQueue();
            IFeedback? show = BalloonLesson(c, ELesson.SpecialDangers, null, lesson =>
            {
                ftue.CompleteLesson(lesson);
                if (!ftue.IsLessonActive(ELesson.GoldenDanger) && type == EDangerModifierType.Golden)
                {
                    sequence.Add(BalloonLesson(c, ELesson.GoldenDanger, target, ftue.CompleteLesson, true));
                }
            }, true);
            if (show is null)
            {
                return null;
            }

            sequence.Add(show);
            return sequence;
        }

        if (!ftue.IsLessonCompleted(ELesson.AngryDanger) && type == EDangerModifierType.Angry)
        {
            return BalloonLesson(c, ELesson.AngryDanger, target, ftue.CompleteLesson, true);
        }

        if (!ftue.IsLessonCompleted(ELesson.AlphaDanger) && type == EDangerModifierType.Alpha)
        {
            return BalloonLesson(c, ELesson.AlphaDanger, target, ftue.CompleteLesson, true);
        }

        return null;
    }

    /// <summary>
    /// The start of an encounter: the hints shown so far are forgotten, and outside single-player games the
    /// pending lessons leave the screen (single-player lessons stay pending).
    /// </summary>
    public static IFeedback? EncounterStartLessons(GameContext c)
    {
        if (FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        if (c.GameData.GameType != EGameType.SinglePlayer && ftue.HasActiveLessonOrHint())
        {
            ftue.DismissPendingLessons();
        }

        return new FeedbackFTUEClearEncounterHints(ftue);
    }

    /// <summary>The end of an encounter: lessons and hints still on screen leave it, untaught.</summary>
    public static IFeedback? EncounterEndLessons(GameContext c)
    {
        if (FTUEController.Of(c) is { } ftue && ftue.HasActiveLessonOrHint())
        {
            ftue.DismissPendingLessons();
        }

        return null;
    }

    static IFeedback? _Missing(ELesson lesson)
    {
        Vesk.Debugging.M.LogWarning(CHANNEL, "No view for lesson " + lesson + " (no template loaded)");
        return null;
    }
}

/// <summary>
/// The lessons the board's and the encounter moves' presentation shows, built here so each caller adds one
/// step: the board's turn start, jewel choice, summoned encounter and hunter; the human's draws, attacks,
/// gifts, rescues, token, team-up and vine clearing. Each gives null when no lesson is due.
/// </summary>
internal static class FTUEMoveLessons
{
    static bool _Human(GameContext c, string? playerId) => EncounterViewLookup.IsHuman(c, playerId);

    static IFTUETargetView? _LocalHud(GameContext c) => FTUELessons.Target(EncounterViewLookup.PhaseView(c)?.m_PlayerHUDView);

    static IFTUETargetView? _ClearVines(GameContext c) => FTUELessons.Target(EncounterViewLookup.PhaseView(c)?.PlayerHUDView?.ClearVinesHUDView);

    static IFTUETargetView? _PlayerView(GameContext c, string? playerId) => FTUELessons.Target(EncounterViewLookup.PlayerView(c, playerId) as Component);

    static IFTUETargetView? _TeamUpGauge(GameContext c) => FTUELessons.Target(EncounterViewLookup.PhaseView(c)?.TeamUpGaugeView);

    static IFTUETargetView? _TokenButton(GameContext c) => FTUELessons.Target(EncounterViewLookup.PhaseView(c)?.PlayerHUDView?.TokenPowerButton as Component) ?? _LocalHud(c);

    static IFTUETargetView? _TeamUpButton(GameContext c) => FTUELessons.Target((EncounterViewLookup.PhaseView(c)?.m_PlayerHUDView as PlayerHUDView)?.TeamUpPowerHUDView) ?? _LocalHud(c);

    /// <summary>The human's first turn in the tutorial: the rules.</summary>
    public static IFeedback? TurnStart(GameContext c, string? nextPlayerId) =>
        c.IsFTUELogic() && _Human(c, nextPlayerId) ? FTUELessons.PopupLesson(c, ELesson.GameRules, false) : null;

    /// <summary>A human chooses between two jewels (any game).</summary>
    public static IFeedback? JewelChoice(GameContext c, string? chooserId) =>
        _Human(c, chooserId) ? FTUELessons.PopupLesson(c, ELesson.Jewels, false) : null;

    /// <summary>The human's move summons the tutorial's encounter: what is attacking where.</summary>
    public static IFeedback? EncounterSummoned(GameContext c, string? moverId, Encounter? encounter)
    {
        if (!c.IsFTUELogic() || !_Human(c, moverId) || encounter is null)
        {
            return null;
        }

        string where = c.GameData.CurrentLocationId is { } id && c.DataStore.GetMetadata<Location>(id) is { } location
            ? U.GetLocalization(location.LocalisationKey)
            : string.Empty;
        string text = string.Format(CultureInfo.InvariantCulture, U.GetLocalization(FTUELessons.ENCOUNTER_SUMMONED_TEXT), U.GetLocalization("Encounters/Text/" + encounter.EncounterType), where);
        return FTUELessons.PopupLesson(c, ELesson.Encounter, true, text);
    }

    /// <summary>The hunter joins the game: blocking in single-player games.</summary>
    public static IFeedback? KorrowEnabled(GameContext c) =>
        FTUELessons.PopupLesson(c, ELesson.Korrow, c.GameData.GameType == EGameType.SinglePlayer);

    /// <summary>The magic-flask hint of a draw outside the tutorial (or the hint still on screen taken away).</summary>
    public static IFeedback? DrawItemHint(GameContext c, Item? item)
    {
        if (c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue || !ftue.EncounterHintsEnabled())
        {
            return null;
        }

        if (item?.Type == Item.EItemType.Magic && !ftue.HasShownHint(ELesson.MagicFlaskFound))
        {
            return FTUELessons.BalloonLesson(c, ELesson.MagicFlaskFound, _LocalHud(c), ftue.DismissHint, false, isHint: true);
        }

        if (ftue.IsLessonActive(ELesson.MagicFlaskFound))
        {
            ftue.DismissHint(ELesson.MagicFlaskFound);
        }

        return null;
    }

    /// <summary>The tutorial's lesson of the human's draw: the first rule that applies decides.</summary>
    public static IFeedback? DrawItem(GameContext c, Item? item)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue || item is null || c.GameData.EncounterGame is not { } encounter)
        {
            return null;
        }

        IFTUETargetView? hud = _LocalHud(c);
        if (!ftue.IsLessonCompleted(ELesson.FirstItemMatch) && !ftue.IsLessonActive(ELesson.FirstItemMatch))
        {
            return FTUELessons.BalloonLesson(c, ELesson.FirstItemMatch, hud, null, false);
        }

        if (ftue.IsLessonActive(ELesson.FirstItemMatch))
        {
            if (!encounter.HasDangerMatchForItem(item))
            {
                return null;
            }

            ftue.CompleteLesson(ELesson.FirstItemMatch);
            return ftue.IsLessonCompleted(ELesson.AttackDanger) ? null : FTUELessons.BalloonLesson(c, ELesson.AttackDanger, hud, null, false);
        }

        if (!ftue.IsLessonCompleted(ELesson.MagicFlaskFound) && item.Type == Item.EItemType.Magic)
        {
            return FTUELessons.BalloonLesson(c, ELesson.MagicFlaskFound, hud, lesson =>
            {
                ftue.CompleteLesson(lesson);
                c.FeedbackController?.AppendAsync(FTUELessons.BalloonLesson(c, ELesson.GiftMagicFlask, hud, null, false));
            }, true);
        }

        if (ftue.IsLessonCompleted(ELesson.TazunVine) && !ftue.IsLessonCompleted(ELesson.DrawShield) && item.Type == Item.EItemType.Shield)
        {
            string? human = EncounterViewLookup.FirstHumanInLogicOrder(c);
            return FTUELessons.BalloonLesson(c, ELesson.DrawShield, _ClearVines(c), lesson =>
            {
                ftue.CompleteLesson(lesson);
                c.FeedbackController?.AppendAsync(FTUELessons.BalloonLesson(c, ELesson.UseShield, _PlayerView(c, human), null, false));
            }, true);
        }

        if (ftue.IsLessonCompleted(ELesson.TazunVine) && ftue.IsLessonCompleted(ELesson.DrawShield) && !ftue.IsLessonCompleted(ELesson.RescueFriend)
            && encounter.HasPlayerMatchForItem(c, item))
        {
            return FTUELessons.BalloonLesson(c, ELesson.RescueFriend, hud, null, false);
        }

        if (!ftue.IsLessonCompleted(ELesson.TazunVine) && item.Type == Item.EItemType.Tazun)
        {
            return FTUELessons.BalloonLesson(c, ELesson.TazunVine, _ClearVines(c), ftue.CompleteLesson, false);
        }

        return null;
    }

    /// <summary>The human attacked a danger in the tutorial: what the hit did, or the token's item used.</summary>
    public static IFeedback? AttackDanger(GameContext c, int dangerIndex)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        // A hit made while the first item's lesson is still up (or still on its way in) has done what that
        // lesson and the next one ask: both are taught, and what the hit did follows. Left up, the balloon
        // would ask for a drag already made, and the next matching draw would ask for it again.
        // Taught at once, not when the balloon has shrunk away: the draw that refills the hand is presented
        // next and would otherwise bring the first lesson back.
        bool firstMatchUp = ftue.IsLessonActive(ELesson.FirstItemMatch);
        if (firstMatchUp)
        {
            ftue.CompleteLessonNow(ELesson.FirstItemMatch);
            if (!ftue.IsLessonActive(ELesson.AttackDanger))
            {
                ftue.CompleteLessonNow(ELesson.AttackDanger);
            }
        }

        if ((firstMatchUp || ftue.IsLessonActive(ELesson.AttackDanger)) && !ftue.IsLessonCompleted(ELesson.DamageDanger))
        {
            if (ftue.IsLessonActive(ELesson.AttackDanger))
            {
                ftue.CompleteLesson(ELesson.AttackDanger);
            }

            EncounterDanger? danger = c.GameData.EncounterGame is { } encounter && (uint)dangerIndex < (uint)encounter.Dangers.Count ? encounter.Dangers[dangerIndex] : null;
            Component? view = danger is null ? null : EncounterViewLookup.PhaseView(c)?.GetEncounterDangerViewForEncounterDangerInstance(danger);
            return FTUELessons.BalloonLesson(c, ELesson.DamageDanger, FTUELessons.Target(view), ftue.CompleteLesson, false);
        }

        if (ftue.IsLessonActive(ELesson.TokenMatch))
        {
            ftue.CompleteLesson(ELesson.TokenMatch);
        }

        return null;
    }

    /// <summary>
    /// A gift of magic: the human's flask given to another seat ends the gift lesson and explains what the flask
    /// did; another seat's gift that fills the human's token teaches the token.
    /// </summary>
    public static IFeedback? GiftMagic(GameContext c, string? giverId, string? recipientId)
    {
        if (FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        bool humanGiver = _Human(c, giverId);
        bool humanRecipient = _Human(c, recipientId);
        if (humanGiver && !humanRecipient)
        {
            if (c.IsFTUELogic() && ftue.IsLessonActive(ELesson.GiftMagicFlask))
            {
                ftue.CompleteLesson(ELesson.GiftMagicFlask);
                return ftue.IsLessonCompleted(ELesson.MagicFlaskUsed)
                    ? null
                    : FTUELessons.BalloonLesson(c, ELesson.MagicFlaskUsed, _PlayerView(c, recipientId), ftue.CompleteLesson, true);
            }

            if (!c.IsFTUELogic() && ftue.EncounterHintsEnabled() && ftue.IsLessonActive(ELesson.GiftMagicFlask))
            {
                ftue.DismissHint(ELesson.GiftMagicFlask);
            }

            return null;
        }

        return !humanGiver && humanRecipient && c.IsFTUELogic() && c.GameData.EncounterGame?.GetPlayerById(recipientId)?.TokenMagic == 1f
            && !ftue.IsLessonCompleted(ELesson.ActivateToken)
            ? FTUELessons.BalloonLesson(c, ELesson.ActivateToken, _TokenButton(c), null, false)
            : null;
    }

    /// <summary>The human activated the token in the tutorial: the token's item is for any danger.</summary>
    public static IFeedback? ActivateToken(GameContext c)
    {
        if (!c.IsFTUELogic() || FTUEController.Of(c) is not { } ftue)
        {
            return null;
        }

        if (ftue.IsLessonActive(ELesson.ActivateToken))
        {
            ftue.CompleteLesson(ELesson.ActivateToken);
        }

        return ftue.IsLessonCompleted(ELesson.TokenMatch) ? null : FTUELessons.BalloonLesson(c, ELesson.TokenMatch, _LocalHud(c), null, false);
    }

    /// <summary>The human rescued a friend in the tutorial: the team-up gauge, then (when full) the team-up button.</summary>
    public static IFeedback? Rescue(GameContext c, string? rescuerId)
    {
        if (!c.IsFTUELogic() || !_Human(c, rescuerId) || FTUEController.Of(c) is not { } ftue || !ftue.IsLessonActive(ELesson.RescueFriend))
        {
            return null;
        }

        ftue.CompleteLesson(ELesson.RescueFriend);
        if (ftue.IsLessonCompleted(ELesson.TeamUpPoints))
        {
            return null;
        }

        return FTUELessons.BalloonLesson(c, ELesson.TeamUpPoints, _TeamUpGauge(c), _ => AcknowledgeTeamUpGaugeLesson(c, ftue), false);
    }

    /// <summary>
    /// Whether the rescue that fills the gauge keeps the team-up button back: in the tutorial, for the human's
    /// rescue, until the gauge's lesson is read (its acknowledgement brings the button in).
    /// </summary>
    public static bool HoldsTeamUpButton(GameContext c, string? rescuerId) =>
        c.IsFTUELogic() && _Human(c, rescuerId) && FTUEController.Of(c) is { } ftue && !ftue.IsLessonCompleted(ELesson.TeamUpPoints);

    /// <summary>The gauge's lesson was read: when the gauge is full the team-up button lights up, and then its own lesson follows.</summary>
    public static void AcknowledgeTeamUpGaugeLesson(GameContext c, FTUEController ftue)
    {
        ftue.CompleteLesson(ELesson.TeamUpPoints);
        if (c.GameData.EncounterGame?.TeamUpPoints != 1f)
        {
            return;
        }

        var queue = new FeedbackQueue();
        queue.AddOptional(EncounterSteps.Hud(c).PlayerHUDViewSetTeamUpUsableState(c, true, false));
        queue.Add(new FeedbackAudio("SFX_TeamUpFull"));
        if (!ftue.IsLessonCompleted(ELesson.ActivateTeamUp) && FTUELessons.BalloonLesson(c, ELesson.ActivateTeamUp, _TeamUpButton(c), null, false) is { } next)
        {
            queue.Add(new FeedbackWait(0.5f));
            queue.Add(next);
        }

        c.FeedbackController?.AppendAsync(queue);
    }

    /// <summary>The human's team-up in the tutorial: what the team-up power does.</summary>
    public static IFeedback? ActivateTeamUp(GameContext c, string? playerId)
    {
        if (!c.IsFTUELogic() || !_Human(c, playerId) || FTUEController.Of(c) is not { } ftue || !ftue.IsLessonActive(ELesson.ActivateTeamUp))
        {
            return null;
        }

        ftue.CompleteLesson(ELesson.ActivateTeamUp);
        return ftue.IsLessonCompleted(ELesson.TeamUpPower) ? null : FTUELessons.BalloonLesson(c, ELesson.TeamUpPower, _TeamUpGauge(c), ftue.CompleteLesson, true);
    }

    /// <summary>The human's shield put on the human in the tutorial ends the shield lesson.</summary>
    public static void ShieldReceived(GameContext c, string? giverId, string? recipientId)
    {
        if (c.IsFTUELogic() && _Human(c, giverId) && _Human(c, recipientId) && FTUEController.Of(c) is { } ftue && ftue.IsLessonActive(ELesson.UseShield))
        {
            ftue.CompleteLesson(ELesson.UseShield);
        }
    }

    /// <summary>The hunter fell: the hint about damaging him leaves the screen.</summary>
    public static void KorrowDefeated(GameContext c)
    {
        if (FTUEController.Of(c) is { } ftue && ftue.EncounterHintsEnabled() && ftue.IsLessonActive(ELesson.KorrowDamage))
        {
            ftue.DismissHint(ELesson.KorrowDamage);
        }
    }

    /// <summary>The human's vines were cleared: the clearing lesson (or hint) is done.</summary>
    public static void VinesCleared(GameContext c, string? targetId)
    {
        if (!_Human(c, targetId) || FTUEController.Of(c) is not { } ftue || !ftue.IsLessonActive(ELesson.TazunClear))
        {
            return;
        }

        if (c.IsFTUELogic())
        {
            ftue.CompleteLesson(ELesson.TazunClear);
        }
        else if (ftue.EncounterHintsEnabled())
        {
            ftue.DismissHint(ELesson.TazunClear);
        }
    }
}
