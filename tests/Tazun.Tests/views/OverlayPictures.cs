/*
 * Restores generated games into a real window, brings the overlays to a chosen state and writes
 * pictures for people to judge. Steps that must be over go through the kit's Play, which fails if
 * they do not end; steps to be caught midway are appended to the presentation and advanced with
 * Frames. The order of steps matters, because each picture shows what the earlier ones left
 * behind, and so does the window's size, which carries over from one picture to the next.
 * OverlayScenes reads the pending offer or the earlier losses from the restored game.
 */
using Tazun.Data;
using Tazun.Feedback;
using Tazun.View;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>The overlays in a real window, for people to look at: a jewel offer, a lost location, a won and a lost game's end, at two sizes.</summary>
[Collection(UiWindow.Collection)]
public sealed class OverlayPictures
{
    /// <summary>
    /// The larger size comes first to match the opened window. Pictures named 1280x720 without a
    /// resize of their own rely on a loop over these sizes having ended on the smaller one.
    /// </summary>
    static readonly (int W, int H)[] s_Sizes = [(1920, 1080), (1280, 720)];

    [DisplayFact]
    public void A_jewel_offer_with_a_hovered_jewel_and_the_jewel_hud()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new OverlayKit(window.Ui, OverlayGames.JewelOffer());
        (GamePlayer player, string[] jewels) = OverlayScenes.PendingOffer(kit);
        kit.Play(new FeedbackSetVisibilityLocationStatusView(kit.Context, true), false);
        kit.Play(new FeedbackLocationStatusSetPlayerName(kit.Context, player, true), false);
        kit.Play(new FeedbackShowJewelChoices(kit.Context, jewels, player), false);
        kit.Play(new FeedbackShowJewelCallToActionHeader(kit.Context), false);
        foreach ((int w, int h) in s_Sizes)
        {
            _Size(window, w, h);
            UpgradeJewelView first = kit.Upgrade.UpgradeJewelViews![0];
            // The hover goes to the jewel's own player, without a pointer; the frames that follow
            // give it time to grow before the picture.
            first.InternalFeedbackController.AppendAsync(first.FEEDBACK_HoveredButtonOn());
            kit.Frames(0.3f);
            window.Capture("overlay-jewel-offer-" + w + "x" + h);
        }

        // The pick, the others gone, the jewel in the middle, then its entry in the HUD.
        kit.Upgrade.UpgradeJewelViews![1].Press();
        // From here the steps follow the pick in order: the rest of the offer leaves before the
        // chosen jewel is presented, and the banner stays up until the jewel has its entry in the
        // HUD.
        kit.Play(new FeedbackBeginSwirling(kit.Context, jewels[1]), false);
        kit.Play(new FeedbackHideJewelUpgrade(kit.Context, jewels[1]), false);
        kit.Play(new FeedbackHideJewelCallToActionHeader(kit.Context), false);
        kit.Play(new FeedbackPickJewelUpgrade(kit.Context, jewels[1]), false);
        kit.Play(new FeedbackEnableJewelNotificationBanner(kit.Context, true), false);
        // No resize is needed here: the loop above left the window at 1280x720.
        window.Capture("overlay-jewel-picked-1280x720");
        kit.Play(new FeedbackAddJewelToHUD(kit.Context, jewels[1]), false);
        kit.Play(new FeedbackEnableJewelNotificationBanner(kit.Context, false), false);
        kit.Play(new FeedbackHideJewelChoices(kit.Context), false);
        kit.Play(new FeedbackShowJewelHUD(kit.Context), false);
        kit.Play(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, true), false);
        foreach ((int w, int h) in s_Sizes)
        {
            _Size(window, w, h);
            window.Capture("overlay-jewel-hud-" + w + "x" + h);
        }
    }

    [DisplayFact]
    public void A_lost_location_on_the_map_and_the_strip()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new OverlayKit(window.Ui, OverlayGames.LostLocation());
        OverlayScenes.ShowLostBefore(kit, out string lost, out MapPhase phase);
        // Skipped, because only the attack that follows is of interest; the strip just has to be
        // there already.
        kit.Play(new FeedbackSetVisibilityLocationStatusView(kit.Context, true), true);
        kit.Play(new FeedbackChangeLocationToAttacked(kit.Context, lost, true), false);
        window.Capture("overlay-location-attacked-1920x1080");
        // Appended and not played to its end, so that 1.6 seconds later the fall can be caught
        // midway.
        kit.Presentation.Append(new FeedbackChangeLocationToOverrun(kit.Context, lost, null, phase));
        kit.Frames(1.6f);
        window.Capture("overlay-location-falling-1920x1080", frames: 1);
        // Together with the 1.6 seconds before, the step has had 3.6 seconds when the lost
        // location is pictured at both sizes.
        kit.Frames(2f);
        foreach ((int w, int h) in s_Sizes)
        {
            _Size(window, w, h);
            window.Capture("overlay-location-lost-" + w + "x" + h);
        }

        // The overrun step leaves the map open, so it is closed here to show the strip alone.
        kit.Play(new FeedbackChangeVisibilityMapView(kit.Context, false), false);
        window.Capture("overlay-location-strip-1280x720");
    }

    [DisplayFact]
    public void The_end_of_a_won_and_of_a_lost_game_with_its_metrics()
    {
        foreach ((string name, bool won) in new[] { ("won", true), ("lost", false) })
        {
            using UiWindow window = UiWindow.Open(1920, 1080);
            using var kit = new OverlayKit(window.Ui, won ? OverlayGames.Won() : OverlayGames.Lost());
            // Only the earlier losses on the map and the strip are wanted; the location and the
            // phase handed back belong to the loss of one more location.
            OverlayScenes.ShowLostBefore(kit, out _, out _);
            // Played to its end, since the continue press further down does nothing before that.
            kit.Play(new FeedbackEndGame(kit.Context, won), false);
            foreach ((int w, int h) in s_Sizes)
            {
                _Size(window, w, h);
                // A few frames at the new size before the picture, as the resize alone does not
                // run the presentation.
                kit.Frames(0.4f);
                window.Capture("overlay-end-" + name + "-" + w + "x" + h);
            }

            kit.EndGame.ContinueActionPerformed();
            kit.Frames(3f);
            foreach ((int w, int h) in s_Sizes)
            {
                _Size(window, w, h);
                kit.Frames(0.2f);
                window.Capture("overlay-end-" + name + "-metrics-" + w + "x" + h);
            }
        }
    }

    [DisplayFact]
    public void The_hunter_arrives_on_the_board()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new OverlayKit(window.Ui, OverlayGames.JewelOffer());
        kit.Presentation.Append(new FeedbackKorrowEnabled(kit.Context));
        kit.Frames(2.6f);
        window.Capture("overlay-hunter-1920x1080", frames: 1);
        // No frames are run in between here, so both sizes show nearly the same moment of the
        // arrival.
        _Size(window, 1280, 720);
        window.Capture("overlay-hunter-1280x720", frames: 1);
    }

    [DisplayFact]
    public void The_inactivity_warning_counts_down_over_the_board()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new OverlayKit(window.Ui, OverlayGames.JewelOffer());
        kit.Presentation.Append(new FeedbackCountdown(kit.Context, 10));
        kit.Frames(0.6f);
        // One size more than elsewhere, to see the warning in a small window too.
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            _Size(window, w, h);
            window.Capture("overlay-inactivity-" + w + "x" + h, frames: 1);
        }
    }

    static void _Size(UiWindow window, int w, int h)
    {
        // The sizes used here all differ in width, so equal widths mean there is nothing to do.
        if (window.Width != w)
        {
            window.Resize(w, h);
        }
    }
}

/// <summary>What a restored game shows before a picture: the offer pending, the locations lost before.</summary>
public static class OverlayScenes
{
    /// <summary>The player and jewels of the newest jewel offer in the game's history.</summary>
    public static (GamePlayer Player, string[] Jewels) PendingOffer(OverlayKit kit)
    {
        Game game = kit.Context.GameData;
        // The game must hold at least one offer: with none, the index throws. Use this with a game
        // stopped at a jewel offer.
        var offer = (Tazun.Action.ActionDetermineJewelChoices)game.GameHistory.FindAllActionsOfType(Tazun.Action.EAction.DetermineJewelChoices, -1)[0];
        return (game.GetGamePlayerFromId(offer.PlayerId)!, offer.JewelChoiceIds);
    }

    /// <summary>
    /// Every location the game lost, skipped onto the map and the strip (as a restore shows them); the newest
    /// one or the current location, and the map phase its loss leads to, are handed back.
    /// </summary>
    public static void ShowLostBefore(OverlayKit kit, out string lost, out MapPhase phase)
    {
        Game game = kit.Context.GameData;
        List<string> overtaken = game.OvertakenLocations;
        // Falls back step by step: the current location, else the last one overtaken, else the
        // stage's first, so there is a location to show even in a game without losses.
        lost = game.CurrentLocationId ?? overtaken.LastOrDefault() ?? kit.Context.DataStore.GetStageLocations(game.Stage!)[0].UniqueId;
        // A lambda cannot capture an out parameter, so the filter below needs this copy.
        string current = lost;
        int before = 0;
        // The handed-back location is left out, so the caller can still show its fall as something
        // new.
        foreach (string id in overtaken.Where(id => id != current))
        {
            before++;
            // The phase depends on how many fell so far: only the third replayed loss turns the
            // map half overtaken.
            MapPhase p = before == 3 ? MapPhase.HalfOvertaken : MapPhase.Clear;
            kit.Play(new FeedbackChangeLocationToOverrun(kit.Context, id, null, p), true);
        }

        // Counts the coming loss as well: with 2 before it is the third and gives HalfOvertaken,
        // with 3 before it is the fourth and gives Clear, with 4 before it is the fifth and gives
        // FullOvertaken.
        phase = before + 1 >= 5 ? MapPhase.FullOvertaken : before + 1 == 3 ? MapPhase.HalfOvertaken : MapPhase.Clear;
        // Overrun steps leave the map open, so it is shut again before the caller starts.
        kit.Play(new FeedbackChangeVisibilityMapView(kit.Context, false), true);
    }
}
