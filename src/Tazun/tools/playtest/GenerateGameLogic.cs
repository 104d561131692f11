using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Vesk.Engine;
using Vesk.Storage.Serializers;
using static Tazun.Logic.GenerateGameTriggers;

namespace Tazun.Logic;

/// <summary>
/// The logic of a simulated game that watches every registered tree: when all of its triggers fire on one
/// action of a tree, it copies the game at that moment as a single-player game whose presentation resumes
/// at that action, and saves the copy as "generated". Later firings replace the kept copy and the file.
/// </summary>
public sealed class GenerateGameLogic : GameLogic
{
    public const string GENERATED_SAVE_NAME = "generated";

    readonly List<BaseAction> m_Flattened = [];

    public GenerateGameLogic(IReadOnlyList<ActionTriggerDelegate> triggers)
    {
        ActionTriggers = [.. triggers ?? throw new ArgumentNullException(nameof(triggers))];
    }

    public List<ActionTriggerDelegate> ActionTriggers { get; }

    /// <summary>The serializer of the copy: type names on every object, as for saved games.</summary>
    public GameJson GameJsonSerializer { get; set; } = GameJson.Shared;

    /// <summary>Writes every generated copy to the "generated" save (on by default; checks and benchmarks turn it off).</summary>
    public bool SaveGeneratedGame { get; set; } = true;

    /// <summary>The copy taken when the triggers last fired; null until then.</summary>
    public LoadGameData? GenerateGame { get; private set; }

    public bool HasTriggered() => GenerateGame is not null;

    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        base.RegisterAction(gameContext, action, replicate);
        if (_Filter(gameContext, action, ActionTriggers, out int triggeringActionId) == EReturnCode.None)
        {
            return;
        }

        Game game = gameContext.GameData;
        byte[] bytes = GameJsonSerializer.Serialize(game);
        if (bytes.Length == 0)
        {
            return;
        }

        Game? copy = GameJsonSerializer.Deserialize<Game>(bytes);
        if (copy is null)
        {
            return;
        }

        copy.IsSimulation = false;
        copy.ACTION_SetGameType(EGameType.SinglePlayer);
        var options = new LoadGameOptions { QuickLoad = true, FeedbackResumeActionId = triggeringActionId };

        m_Flattened.Clear();
        FlattenAction(action, m_Flattened);
        int position = m_Flattened.FindIndex(a => a.ActionId == triggeringActionId);
        if (position < 0)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "Unable to find action '{0}' in flattened list", triggeringActionId));
            position = m_Flattened.Count;
        }

        Game.EPhase phase = game.CurrentPhase;
        List<BaseAction> history = phase == Game.EPhase.Encounter && game.EncounterGame is { } encounter
            ? encounter.EncounterHistory.Actions
            : game.GameHistory.Actions;
        options.FeedbackResumeActionSpecifier = new LoadGameLogic2.ActionSpecifier(phase, history.Count - 1, position);

        var generated = new LoadGameData(copy, options);
        if (SaveGeneratedGame)
        {
            SaveGameUtils.SaveGame(copy, GENERATED_SAVE_NAME);
        }

        GenerateGame = generated;
    }

    /// <summary>
    /// Asks every trigger about <paramref name="action"/>, then (when one declines) about each consequence
    /// subtree in order: the first action on which all triggers fire together wins. No trigger never fires.
    /// </summary>
    public static EReturnCode _Filter(GameContext gc, BaseAction action, IReadOnlyList<ActionTriggerDelegate> triggers, out int triggeringActionId)
    {
        triggeringActionId = 0;
        if (triggers.Count == 0)
        {
            triggeringActionId = action.ActionId;
            return EReturnCode.None;
        }

        EReturnCode answer = EReturnCode.None;
        bool all = true;
        for (int i = 0; i < triggers.Count; i++)
        {
            answer = triggers[i](gc, action);
            if (answer == EReturnCode.None)
            {
                all = false;
                break;
            }
        }

        if (all)
        {
            triggeringActionId = action.ActionId;
            return answer;
        }

        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            EReturnCode sub = _Filter(gc, consequences[i], triggers, out int subId);
            if (sub != EReturnCode.None)
            {
                triggeringActionId = subId;
                return sub;
            }
        }

        return EReturnCode.None;
    }

    /// <summary>The tree in execution order: the action, then each consequence before its own consequences.</summary>
    public static void FlattenAction(BaseAction action, List<BaseAction> into)
    {
        into.Add(action);
        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            FlattenAction(consequences[i], into);
        }
    }
}
