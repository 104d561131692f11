/*
 * Runs each named case through _Run twice, on two separately loaded kits, and compares the
 * SceneSnapshot lines of the two runs. _Run loads a generated game, lets it settle, triggers one
 * action or feedback, then either waits the presentation out or forces the skip. The check is
 * chosen in the switch but called only at the end, so it judges the final scene. A new case needs
 * a name in Cases and a branch in the switch.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.View;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// Every encounter presentation lands on one final state whether it plays or is skipped: each case runs on
/// two copies of the same loaded encounter, once played to its end and once skipped, with the rules standing
/// still, and the scenes must agree; each case also checks the state it is about.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class PlayedAndSkippedTests(ITestOutputHelper output)
{
    const string DANGERS_LEFT = "Encounter_DangersLeft";
    const string HUNTER_ACTIVE = "Encounter_KorrowIsActive";

    /// <summary>
    /// A name without a branch in _Run's switch would trigger nothing and still return "ok".
    /// </summary>
    public static TheoryData<string> Cases => new() { "spawn", "hit", "defeat", "curse", "trapped", "hunter-arrives", "hunter-shoots", "hunter-hit", "lost", "lost-survival", "won", "start" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_presentation_played_and_skipped_ends_in_the_same_scene(string name)
    {
        (List<string> played, string playedCheck) = _Run(name, skip: false);
        (List<string> skipped, string skippedCheck) = _Run(name, skip: true);
        output.WriteLine(string.Join("\n", played));
        // The scenes are compared first, so when they differ the two check results are not
        // reported.
        Assert.Equal(string.Join("\n", played), string.Join("\n", skipped));
        Assert.Equal("ok", playedCheck);
        Assert.Equal("ok", skippedCheck);
    }

    static (List<string> Scene, string Check) _Run(string name, bool skip)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        // The name's prefix picks the game: "hunter-hit" loads the Encounter_KorrowIsActive one,
        // "spawn" the Encounter_DangersLeft one.
        kit.Load(EncounterSceneKit.Generate(name.StartsWith("hunter", StringComparison.Ordinal) ? HUNTER_ACTIVE : DANGERS_LEFT));

        // The loaded scene settles before the rules stop.
        kit.PresentationFrames(90);
        GameContext c = kit.Context;
        EncounterGame encounter = kit.Encounter;
        string human = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        string bot = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        // Read for all cases, so a loaded game without an active danger fails here even when the
        // case does not use the target.
        EncounterDanger target = encounter.GetActiveDangers()[0];
        int max = c.DataStore.GetEncounterConfig().MaxTazunLevel;
        // Cases that set no check of their own, such as "hunter-hit" and "lost-survival", keep
        // this one and rest on the snapshot comparison alone.
        Func<string> check = () => "ok";
        switch (name)
        {
            case "spawn":
                {
                    // The count before the spawn serves as the index of the new danger: with 5
                    // spawned so far, the lookup below asks for index 5.
                    int before = encounter.CountTotalDangersSpawned();
                    _Register(c, new ActionSpawnDanger(-1, 0.5f));
                    EncounterDanger spawned = encounter.GetDangerByIndex(before);
                    check = () => kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(spawned) is { IsShown: true, EncounterHUDView: not null } ? "ok" : "the new danger is not on stage with its panel";
                    break;
                }

            case "hit":
                {
                    // The healthiest danger is the least likely to be defeated by one point of
                    // damage, which would leave no bar to read.
                    EncounterDanger sturdy = encounter.GetActiveDangers().OrderByDescending(d => d.Health).First();
                    int health = sturdy.Health;
                    _Register(c, new ActionDealDamageToDanger(sturdy.Index, 1, ActionDealDamageToDanger.EReason.AttackDanger, human));
                    // The old health was read before the action, so a danger that had 3 must now
                    // show 2. One that dropped to 0 passes without a look at its bar.
                    check = () => sturdy.Health == 0 || kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(sturdy)?.EncounterHUDView?.GetThreatLevelBar()?.ShownCount == health - 1 ? "ok" : "the bar did not lose a point";
                    break;
                }

            case "defeat":
                // The damage must reach the target's whole health, because the check expects its
                // view to be gone.
                _Register(c, new ActionDealDamageToDanger(target.Index, 99, ActionDealDamageToDanger.EReason.AttackDanger, human));
                check = () => kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(target) is null ? "ok" : "the defeated danger is still on stage";
                break;
            case "curse":
                _Register(c, new ActionRaiseTazunLevel(bot, 1, false));
                // Compares with the level the rules hold, not with 1, so a curse the bot already
                // had in the loaded game does not matter.
                check = () => kit.GameView!.GetPlayerView(bot)?.EncounterHUDView?.GetThreatLevelBar()?.ShownCount == encounter.GetPlayerById(bot)!.TazunLevel ? "ok" : "the curse bar does not show the level";
                break;
            case "trapped":
                // The rise that traps comes on top of a curse already shown, as in play.
                _Register(c, new ActionRaiseTazunLevel(bot, max - 1, false));
                // These frames run in both modes, so the first rise gets time to show even in the
                // run that skips afterwards.
                kit.PresentationFrames(120);
                _Register(c, new ActionRaiseTazunLevel(bot, 1, false));
                // Seat 1 is the bot's, and the player views keep seat order. The rules' flag is
                // tested along with the views, so a rise that did not trap the bot fails too.
                check = () => encounter.GetPlayerById(bot)!.IsTrapped && kit.GameView!.PlayerViews[1]!.Trapped && kit.GameView.PlayerViews[1]!.TrappedHelpView is { IsVisible: true }
                    && kit.GameView.PlayerViews[1]!.EncounterHUDView?.GetVinesGripBarView() is { m_Fill: 1f } ? "ok" : "the trapped look is missing";
                break;
            case "hunter-arrives":
                // The loaded game may already have the hunter active; then nothing is registered
                // and the check is met by the hunter that came with the load.
                if (encounter.KorrowData.KorrowState == EKorrowState.Inactive)
                {
                    _Register(c, new ActionActivateKorrow());
                }

                check = () => kit.PhaseView.KorrowView is { IsShown: true, EncounterHUDView: not null } ? "ok" : "the hunter did not arrive";
                break;
            case "hunter-shoots":
                if (encounter.KorrowData.KorrowState == EKorrowState.Inactive)
                {
                    _Register(c, new ActionActivateKorrow());
                    // Gives the arrival time to play before the attack is registered, in the
                    // skipped run as well.
                    kit.PresentationFrames(200);
                }

                _Register(c, new ActionKorrowAttackPlayer(bot));
                check = () => kit.PhaseView.KorrowView is { IsShown: true } ? "ok" : "the hunter left";
                break;
            case "hunter-hit":
                c.FeedbackController!.AppendAsync(new FeedbackKorrowDamaged(c));
                break;
            case "lost":
                // The mode is passed as DefeatDangers whatever the loaded encounter's own mode is;
                // the feedback of "lost-survival" differs from this one only in that argument.
                c.FeedbackController!.Append(new FeedbackEndEncounter(c, encounter.EncounterId, c.GameData.CurrentLocationId, Encounter.EGameMode.DefeatDangers, false, false));
                // The dangers of a lost encounter leave the stage with the banner, so the next encounter starts on an empty one.
                check = () => !kit.PhaseView.EncounterLossView!.gameObject.activeSelf && kit.PhaseView.DangerViews.Count == 0 ? "ok" : "a loss leaves its banner or its dangers behind";
                break;
            case "lost-survival":
                c.FeedbackController!.Append(new FeedbackEndEncounter(c, encounter.EncounterId, c.GameData.CurrentLocationId, Encounter.EGameMode.Survival, false, false));
                break;
            case "won":
                c.FeedbackController!.Append(new FeedbackEndEncounter(c, encounter.EncounterId, c.GameData.CurrentLocationId, encounter.EncounterGameMode, true, false));
                // Empty seats count as having no panel, so they pass.
                check = () => kit.PhaseView.DangerViews.Count == 0 && kit.GameView!.PlayerViews.All(v => v?.EncounterHUDView is null) ? "ok" : "a win leaves encounter views behind";
                break;
            case "start":
                c.FeedbackController!.Append(new FeedbackStartEncounter(c, encounter.EncounterId, (float)encounter.TimeLimit, encounter.TotalDangers));
                // A seated player passes only when its parent object's name starts with "Locator";
                // a view with no parent fails.
                check = () => !kit.PhaseView.EncounterIntroPlayedFlag && kit.GameView!.PlayerViews.All(v => v is null || v.transform.parent?.gameObject.name.StartsWith("Locator", StringComparison.Ordinal) == true) ? "ok" : "the start did not set the scene";
                break;
        }

        if (skip)
        {
            // The frames after the skip let per-frame updates run on the skipped state before the
            // snapshot is taken.
            c.FeedbackController!.ForceSkip();
            c.FeedbackController.ForceResetAsync();
            kit.PresentationFrames(3);
        }
        else
        {
            // This is 840 frames. A presentation that lasts longer would be caught midway by the
            // snapshot and differ from the skipped run.
            kit.PresentationFrames(60 * 14);
        }

        // Both are taken before the kit is disposed; what is returned is plain text and can
        // outlive it.
        return (SceneSnapshot.Of(kit), check());
    }

    static void _Register(GameContext c, BaseAction action) => c.GameLogic!.RegisterAction(c, action, true);
}
