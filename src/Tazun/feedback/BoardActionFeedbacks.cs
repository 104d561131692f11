using Tazun.Action;
using Tazun.App;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.FrontEnd;
using Tazun.FTUE;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Storage;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

/// <summary>
/// The presentation of each lobby, turn, move, location, end-of-game and jewel action, built when the sequential
/// queue reaches the action. The tree has executed by then, so what a step needs of the moment it shows comes
/// from the action's own fields (or its consequences), not from records that later actions changed.
/// </summary>
[Vesk.VQA.VQAMarker(VQA.VQA_GAME_FINISHED)]
public static class BoardActionFeedbacks
{
    /// <summary>The settings key of the jewels a local human has picked in any game, for the all-jewels achievement.</summary>
    public const string JEWELS_PICKED_KEY = "jewels_picked";

    public static bool IsHuman(GameContext gameContext, string? playerId) =>
        playerId is not null && gameContext.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;

    /// <summary>A human seat this device owns: its owner id is its player id.</summary>
    public static bool IsOwnedHuman(GameContext gameContext, string? playerId) =>
        IsHuman(gameContext, playerId) && gameContext.GameData.GetGamePlayerFromId(playerId) is { } player
        && string.Equals(player.OwnerId, playerId, StringComparison.Ordinal);

    static FeedbackList _List(params IFeedback[] steps)
    {
        var list = new FeedbackList();
        foreach (IFeedback step in steps)
        {
            list.Add(step);
        }

        return list;
    }

    static FeedbackQueue _Queue(params IFeedback[] steps)
    {
        var queue = new FeedbackQueue();
        foreach (IFeedback step in steps)
        {
            queue.Add(step);
        }

        return queue;
    }

    static bool _KnownIndex(GameContext gameContext, string? playerId, out int index)
    {
        index = gameContext.GameLogic?.GetPlayerIndexForId(gameContext, playerId) ?? -1;
        return index >= 0;
    }

    // The lobby.
    public static IFeedback CreateLobby(GameContext gameContext) => _List(new FeedbackCreateLobby(gameContext));

    public static IFeedback AddLobbyPlayer(GameContext gameContext, LobbyPlayer? player, int index) => _List(
        new FeedbackAddLobbyPlayer(gameContext, player, index),
        new FeedbackSetLobbyPlayerReady(gameContext, index, false),
        new FeedbackStopAudio(AudioFiles.SFX_COUNTDOWN),
        new FeedbackShowLobbyCountdown(gameContext, false));

    public static IFeedback RemoveLobbyPlayer(GameContext gameContext, int index) => _List(new FeedbackAddLobbyPlayer(gameContext, null, index));

    public static IFeedback SetLobbyCharacter(GameContext gameContext, string? playerId) =>
        _KnownIndex(gameContext, playerId, out _) ? _List(new FeedbackUpdateLobbyCharacter(gameContext, playerId)) : new FeedbackList();

    public static IFeedback SetLobbyToken(GameContext gameContext, string? playerId, string? tokenId) =>
        _KnownIndex(gameContext, playerId, out _) ? _List(new FeedbackUpdateLobbyToken(gameContext, playerId, tokenId)) : new FeedbackList();

    public static IFeedback ToggleLobbyReady(GameContext gameContext, string? playerId, bool ready)
    {
        var list = new FeedbackList();
        if (_KnownIndex(gameContext, playerId, out int index))
        {
            list.Add(new FeedbackSetLobbyPlayerReady(gameContext, index, ready));
            if (!ready)
            {
                list.Add(new FeedbackStopAudio(AudioFiles.SFX_COUNTDOWN));
                list.Add(new FeedbackShowLobbyCountdown(gameContext, false));
            }
        }

        return list;
    }

    public static IFeedback SetRoomName(GameContext gameContext, string? roomName) => _List(new FeedbackShowLobbyRoomName(gameContext, roomName));

    public static IFeedback StartLobbyCountdown(GameContext gameContext)
    {
        EGameType type = gameContext.GameData.GameType;
        return _List(new FeedbackShowLobbyCountdown(gameContext, type is EGameType.PlayWithFriends or EGameType.Online));
    }

    /// <summary>
    /// The lobby's exit: the countdown off, the lobby's own copy of the backdrop faded in over the seats in
    /// 1 s, the exit cutscene through the front end's overlay camera, the front end's cameras off and the
    /// loading screen up for the game start.
    /// </summary>
    /// <summary>How long the lobby's backdrop takes to cover the seats as the lobby closes.</summary>
    public const float LOBBY_BACKGROUND_FADE = 1f;

    public static IFeedback CloseLobby(GameContext gameContext)
    {
        var queue = _Queue(
            new FeedbackShowLobbyCountdown(gameContext, false),
            new FeedbackStopAudio(AudioFiles.SFX_COUNTDOWN));
        Tazun.UI.MenuSystem.LobbyMenu? lobby = (gameContext.GameView as GameView)?.LobbyView as Tazun.UI.MenuSystem.LobbyMenu;
        if (lobby is { IsAlive: true })
        {
            if (lobby.BackgroundDuplicate is { } background)
            {
                queue.Add(new FeedbackFadeTazunImage(background, 0f, 1f, LOBBY_BACKGROUND_FADE, true, false));
            }
            else
            {
                M.LogError("LobbyFeedbacks", "The lobby screen has no background duplicate to fade in as the lobby closes");
            }
        }

        Vesk.Engine.Drawing.SceneCamera? overlay = (AppGameHost.RootOf(gameContext)?.FrontEndController as FrontEndController)?.UIOverlayCamera;
        var exit = _Queue(
            new FeedbackEnableCamera(overlay, true),
            new FeedbackStopMusic(),
            new FeedbackAudio(AudioFiles.SFX_INTRO_LOBBY),
            new FeedbackCutscene(gameContext, "LobbyExit", false, overlay),
            new FeedbackEnableCamera(overlay, false),
            new FeedbackEnableFrontendCameras(false),
            new FeedbackLoadingManagerShowLoading(true, gameContext),
            new FeedbackSelectGameMode.FeedbackCallFunction(() => lobby?.FEEDBACK_END_CloseForGame()),
            new FeedbackCutsceneDirectorClearSet(gameContext));
        queue.Add(_List(exit));
        return queue;
    }

    // The turns.

    /// <summary>
    /// The roll: the dice thrown as stored; on a double that plays again, the doubles presentation, otherwise the
    /// result held a second; then the arrows off and the dice hidden and put back, so the next roll starts from
    /// hidden dice instead of a result still on show.
    /// </summary>
    public static IFeedback RollDice(GameContext gameContext, ActionRollDice roll)
    {
        string? playerId = roll.PlayerId;
        bool human = IsHuman(gameContext, playerId);

        // The roller is the player in play at this roll, whoever is current once the tree has run.
        GamePlayer? player = gameContext.GameData.GetGamePlayerFromId(playerId);
        var queue = new FeedbackQueue();
        if (IsOwnedHuman(gameContext, playerId))
        {
            queue.Add(new FeedbackSetRichPresenceStatus(gameContext.DataStore, EStatus.RollingDice));
        }

        queue.Add(new FeedbackHideJewelHUD(gameContext));
        queue.Add(new FeedbackAudio(AudioFiles.SFX_DICE_THROW));
        queue.Add(new FeedbackDiceRoll(gameContext, roll.NumbersRolled, roll.DiceStrength, roll.DiceDirection));
        if (roll.WillPlayAgain)
        {
            queue.Add(new FeedbackAudio(AudioFiles.SFX_DICE_DOUBLE));
            queue.Add(new FeedbackLocationStatusSetPlayerName(gameContext, player, human));
            queue.Add(new FeedbackSetVisibilityLocationStatusView(gameContext, false));
            queue.Add(new FeedbackDoubleRolledView(gameContext, player));
            queue.Add(new FeedbackDiceViewState(gameContext, false));
        }
        else
        {
            queue.Add(new FeedbackWait(1f));
        }

        var after = new FeedbackList();
        after.Add(new FeedbackDiceArrows.FeedbackHideDiceArrows(gameContext));
        after.Add(new FeedbackDoubleRolledResetDice(gameContext, player));
        after.Add(new FeedbackLocationStatusSetPlayerName(gameContext, player, human));
        if (!roll.WillPlayAgain)
        {
            after.Add(new FeedbackSetVisibilityLocationStatusView(gameContext, false));
            after.Add(new FeedbackDiceViewState(gameContext, false));
        }

        queue.Add(after);
        return queue;
    }

    /// <summary>
    /// The turn's end. The next player is the one the turn end hands over to (its start-turn consequence); the
    /// game's current player is only the fall-back, as later turns may have moved it on when this is built.
    /// </summary>
    public static IFeedback EndTurn(GameContext gameContext, ActionEndTurn endTurn)
    {
        string? next = null;
        ConsequenceList consequences = endTurn.Consequences;
        for (int i = 0; i < consequences.Count && next is null; i++)
        {
            if (consequences[i] is ActionStartTurn start)
            {
                next = start.PlayerId;
            }
        }

        next ??= gameContext.GameData.GetCurrentPlayer()?.PlayerId;
        return new FeedbackEndTurn(gameContext, endTurn.RepeatedPlayer, endTurn.EnabledKorrow, next);
    }

    // Moves, riddles and locations.

    /// <summary>The token's travel with its sounds and shots, then the riddle it landed on.</summary>
    public static IFeedback Move(GameContext gameContext, ActionMove move)
    {
        string? playerId = move.PlayerId;
        var queue = _Queue(
            new FeedbackEnableVirtualCamera(gameContext, "token", playerId),
            new FeedbackWait(1.5f),
            new FeedbackAudio(AudioFiles.SFX_TOKEN_MOVE, true),
            new FeedbackTokenMove(gameContext, playerId, move.TraveledBoardLocations, false, move.GameEnd),
            new FeedbackStopAudio(AudioFiles.SFX_TOKEN_MOVE),
            new FeedbackAudio(AudioFiles.SFX_TOKEN_LAND));
        if (IsOwnedHuman(gameContext, playerId))
        {
            queue.Add(new FeedbackIncrementAchievementStatProgress(EAchievementStat.STAT_SPACES_TRAVELED, move.TraveledBoardLocations.Count));
        }

        queue.Add(new FeedbackEnableVirtualCamera(gameContext, "riddle", string.Empty));
        if (move.GameEnd || move.BoardRiddle == EBoardRiddle.Encounter)
        {
            return queue;
        }

        queue.Add(new FeedbackShowRiddle(gameContext, FeedbackShowRiddle.LocalisedRiddle(gameContext, move.BoardRiddleLocalisationKey)));
        if (move.BoardRiddle == EBoardRiddle.Curse)
        {
            queue.Add(new FeedbackTokenCursed(gameContext, gameContext.GameData.GetGamePlayerFromId(playerId)));
        }
        else
        {
            queue.Add(new FeedbackShowRiddle.ClearRiddleText(gameContext));
        }

        if (move.BoardRiddle == EBoardRiddle.Korrow)
        {
            queue.Add(new FeedbackAudio(AudioFiles.SFX_KORROW_SUMMON));
            queue.Add(new FeedbackKorrowEnabled(gameContext));
        }

        return queue;
    }

    /// <summary>The go-back banner while the token walks back along its lane.</summary>
    public static IFeedback GoBack(GameContext gameContext, ActionGoBack goBack)
    {
        string? playerId = goBack.PlayerId;
        return _List(
            new FeedbackGoBackATurn(gameContext),
            _Queue(
                new FeedbackEnableVirtualCamera(gameContext, "token", playerId),
                new FeedbackWait(1.5f),
                new FeedbackAudio(AudioFiles.SFX_TOKEN_MOVE, true),
                new FeedbackTokenMove(gameContext, playerId, goBack.TraveledBoardLocations, true, false),
                new FeedbackStopAudio(AudioFiles.SFX_TOKEN_MOVE),
                new FeedbackAudio(AudioFiles.SFX_TOKEN_LAND),
                new FeedbackHideBannerGoBackATurn(gameContext, 0f)));
    }

    /// <summary>
    /// Where the players go: the encounter's riddle for a new encounter, the location attacked or overrun, the
    /// location sounds and scenes swapped when the location changed, then the riddle text cleared.
    /// </summary>
    public static IFeedback DetermineLocation(GameContext gameContext, ActionDetermineLocation action)
    {
        Game game = gameContext.GameData;
        string? current = game.CurrentLocationId;
        var queue = new FeedbackQueue();
        if (action.Reason == ActionDetermineLocation.EReason.NewEncounter
            && HistorySearch.FindNewestBefore(game.GameHistory, action, EAction.Move) is ActionMove { BoardRiddle: EBoardRiddle.Encounter } summoner
            && _NewestEncounter(gameContext, action, summoner) is { } encounter)
        {
            queue.Add(new FeedbackShowRiddle(gameContext, FeedbackShowRiddle.LocalisedRiddle(gameContext, encounter.RiddleLocalisationKey)));
            if (FTUEMoveLessons.EncounterSummoned(gameContext, summoner.PlayerId, encounter) is { } summoned)
            {
                queue.Add(summoned);
            }
        }

        queue.Add(_List(
            new FeedbackToogleInGameSettingsButtons(gameContext, false),
            new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false)));
        if (action.Reason == ActionDetermineLocation.EReason.NewEncounter)
        {
            queue.Add(new FeedbackChangeLocationToAttacked(gameContext, action.LocationId, !string.Equals(action.LocationId, action.PreviousLocationId, StringComparison.Ordinal)));
        }
        else
        {
            queue.Add(_List(
                new FeedbackFadeOutChannel(AudioRecord.EVolumeChannel.AnimationSounds, 0.5f),
                new FeedbackChangeLocationToOverrun(gameContext, action.PreviousLocationId, action.LocationId, action.NewMapPhase)));
            queue.Add(_List(new FeedbackClearEncounter(gameContext), new FeedbackCutsceneDirectorClearSet(gameContext)));
            queue.Add(new FeedbackLoadingManagerUnloadAssetBundlesWithTag("encounter"));
        }

        bool moved = !string.Equals(action.PreviousLocationId, current, StringComparison.Ordinal);
        if (moved)
        {
            queue.Add(new FeedbackEnableLocationSFX(gameContext, action.PreviousLocationId, false));
            queue.Add(new FeedbackEnableLocationSFX(gameContext, current, true));
        }

        var scenes = new FeedbackQueue();
        if (moved && BoardScenes.TryGetLocationScene(gameContext, action.PreviousLocationId, out string oldScene, out string oldBundle)
            && BoardScenes.TryGetLocationScene(gameContext, current, out string newScene, out string newBundle))
        {
            scenes.Add(new FeedbackLoadingManagerUnloadScene(oldScene, oldBundle));
            scenes.Add(new FeedbackLoadingManagerLoadScene(newScene, true, newBundle, BoardScenes.TAG));
            scenes.Add(new FeedbackFindTazunificationView(gameContext));
            scenes.Add(new FeedbackTazunificationSetGrowth(gameContext, BoardScenes.StartingGrowth(gameContext), 0f, false));
        }

        queue.Add(scenes);
        queue.Add(new FeedbackWait(1f));
        queue.Add(new FeedbackShowRiddle.ClearRiddleText(gameContext));
        queue.Add(new FeedbackLoadingManagerUnloadUnusedAssets());
        return queue;
    }

    static Encounter? _NewestEncounter(GameContext gameContext, BaseAction before, BaseAction summoner)
    {
        // The location action comes before its encounter start in the same tree: look in both directions. The
        // summoning move's own tree holds the start as the location action's sibling, after it; an older start
        // found before would be the previous encounter's.
        BaseAction? start = HistorySearch.FindInTree(summoner, EAction.StartEncounter)
            ?? HistorySearch.FindNewestBefore(gameContext.GameData.GameHistory, before, EAction.StartEncounter);
        string? id = (start as ActionStartEncounter)?.EncounterId;
        ConsequenceList consequences = before.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            if (consequences[i] is ActionStartEncounter next)
            {
                id = next.EncounterId;
            }
        }

        if (id is null)
        {
            return null;
        }

        foreach (Encounter encounter in gameContext.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter))
        {
            if (string.Equals(encounter.UniqueId, id, StringComparison.Ordinal))
            {
                return encounter;
            }
        }

        return null;
    }

    // The end of the game.
    public static IFeedback EndGame(GameContext gameContext, bool won)
    {
        var queue = _Queue(
            _List(
                new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false),
                new FeedbackToogleInGameSettingsButtons(gameContext, false)));
        if (won)
        {
            queue.Add(new FeedbackAudio(AudioFiles.MUSIC_GAME_WIN, true, true));
            queue.Add(new FeedbackShowJewelLogo(gameContext));
        }
        else
        {
            queue.Add(new FeedbackAudio(AudioFiles.MUSIC_GAME_LOSE, true, true));
        }

        queue.Add(new FeedbackEndGame(gameContext, won));
        queue.Add(new FeedbackHideJewelLogo(gameContext));
        queue.Add(new FeedbackDebug(VQA.VQA_GAME_FINISHED));
        return _List(queue);
    }

    // The jewel upgrade.
    public static IFeedback DetermineJewelChoices(GameContext gameContext, ActionDetermineJewelChoices action)
    {
        var queue = new FeedbackQueue();
        if (!IsHuman(gameContext, action.PlayerId))
        {
            return queue;
        }

        var choice = _Queue(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false));
        if (FTUEMoveLessons.JewelChoice(gameContext, action.PlayerId) is { } jewels)
        {
            choice.Add(jewels);
        }

        queue.Add(_Queue(
            choice,
            new FeedbackSetRichPresenceStatus(gameContext.DataStore, EStatus.GettingUpgrade),
            new FeedbackShowJewelChoices(gameContext, action.JewelChoiceIds, gameContext.GameData.GetGamePlayerFromId(action.PlayerId)),
            new FeedbackShowJewelHUD(gameContext),
            new FeedbackShowJewelCallToActionHeader(gameContext)));
        return queue;
    }

    /// <summary>
    /// The pick's default line and, for a human, the upgrade's steps. A local human's pick is also counted in the
    /// settings' "jewels_picked" list here, once per jewel; the list holding every jewel gains the achievement.
    /// </summary>
    public static IFeedback PickJewel(GameContext gameContext, ActionPickJewel action)
    {
        var list = _List(new FeedbackDebug(action.ToString()));
        string? playerId = action.PlayerId;
        string? jewelId = action.JewelId;
        if (!IsHuman(gameContext, playerId))
        {
            return list;
        }

        if (IsOwnedHuman(gameContext, playerId) && RecordJewelPicked(jewelId, gameContext.DataStore.GetRecords<Jewel>(ETazunDataType.Jewel).Count))
        {
            list.Add(new FeedbackGainAchievement(EAchievement.ACH_JEWELS));
        }

        list.Add(_Queue(
            new FeedbackAudio(AudioFiles.SFX_TOKEN_UPGRADED),
            new FeedbackBeginSwirling(gameContext, jewelId),
            new FeedbackHideJewelUpgrade(gameContext, jewelId),
            new FeedbackWait(0.5f),
            new FeedbackHideJewelCallToActionHeader(gameContext),
            new FeedbackEnableJewelNotificationBanner(gameContext, true),
            new FeedbackPickJewelUpgrade(gameContext, jewelId),
            new FeedbackWait(0.5f),
            new FeedbackAddJewelToHUD(gameContext, jewelId)));
        return list;
    }

    /// <summary>
    /// Adds the jewel to the settings' picked list when it is new; true when the list then holds as many ids as
    /// there are jewels.
    /// </summary>
    public static bool RecordJewelPicked(string? jewelId, int jewelCount)
    {
        if (string.IsNullOrEmpty(jewelId))
        {
            return false;
        }

        if (!PersistentStorage.IsInstalled)
        {
            Vesk.Debugging.M.LogWarning("BoardActionFeedbacks", "No settings store: the pick of " + jewelId + " is not counted");
            return false;
        }

        string[] picked = PersistentStorage.GetStringArray(JEWELS_PICKED_KEY);
        if (Array.IndexOf(picked, jewelId) < 0)
        {
            picked = [.. picked, jewelId];
            PersistentStorage.SetStringArray(JEWELS_PICKED_KEY, picked);
        }

        return picked.Length == jewelCount;
    }

    public static IFeedback EndJewelUpgrade(GameContext gameContext) => _Queue(
        new FeedbackHideJewelChoices(gameContext),
        new FeedbackEnableJewelNotificationBanner(gameContext, false),
        new FeedbackWait(1f));
}
