/*
 * Both pickers turn weight rows from the data store into one weighted draw. Each row names a
 * condition; an evaluator object found by that condition's name decides whether the row's weight
 * counts for a candidate, and the sums go to Deck.DrawIndexOfPositive, whose index leads back into
 * the candidate array. The evaluator tables are static, filled by Init or by the first pick that
 * finds them empty. A negative index means nothing was drawn and selects a fixed fallback.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;

namespace Tazun.Evaluators;

/// <summary>Tests one game-mode condition of the mode picker's weight rows.</summary>
internal interface IGameModeEvaluator
{
    /// <summary>
    /// Receives the candidate being weighed, not the row's own mode, so under an ANY row it is
    /// asked about each candidate in turn.
    /// </summary>
    bool Evaluate(GameContext gameContext, Encounter.EGameMode gameMode);
}

/// <summary>Tests one condition of the danger-modifier picker's weight rows.</summary>
internal interface IDangerModifierEvaluator
{
    bool Evaluate(GameContext gameContext, EDangerModifierType dangerModifierType);
}

/// <summary>Picks the mode of the next encounter by the summed weights of the rows whose condition holds.</summary>
public static class GameModeReasoner
{
    static readonly Encounter.EGameMode[] s_Candidates =
        [Encounter.EGameMode.Survival, Encounter.EGameMode.DefeatDangers, Encounter.EGameMode.BeatTheAlpha, Encounter.EGameMode.DefeatKeyDangers];

    static Dictionary<EncounterGameModeWeights.EGameModeCondition, IGameModeEvaluator> s_GameModeConditionEvaluators = [];

    /// <summary>The picker the start-encounter action asks (hand it to the game's services).</summary>
    public static IGameModePicker Picker { get; } = new WeightedPicker();

    /// <summary>
    /// Replaces the whole table; throws InvalidOperationException when a condition has no evaluator
    /// class of the matching name.
    /// </summary>
    public static void Init() =>
        s_GameModeConditionEvaluators = Evaluators.FindEvaluators<EncounterGameModeWeights.EGameModeCondition, IGameModeEvaluator>();

    /// <summary>The originator's draw; DefeatDangers when no mode keeps a positive weight.</summary>
    public static Encounter.EGameMode PickGameMode(GameContext gameContext) => PickGameMode(gameContext, gameContext.Random);

    /// <summary>
    /// Draws from the given random source instead of the context's own, so the caller decides which
    /// sequence the draw belongs to.
    /// </summary>
    public static Encounter.EGameMode PickGameMode(GameContext gameContext, IRandomSource random)
    {
        if (s_GameModeConditionEvaluators.Count == 0)
        {
            Init();
        }

        IReadOnlyList<EncounterGameModeWeights> rows = gameContext.DataStore.GetRecords<EncounterGameModeWeights>(ETazunDataType.EncounterGameModeWeights);
        Span<float> weights = stackalloc float[s_Candidates.Length];
        for (int c = 0; c < s_Candidates.Length; c++)
        {
            Encounter.EGameMode mode = s_Candidates[c];
            for (int r = 0; r < rows.Count; r++)
            {
                // A row whose condition has no evaluator in the table adds nothing, the same as a
                // condition that fails.
                EncounterGameModeWeights row = rows[r];
                if ((row.GameMode == mode || row.GameMode == Encounter.EGameMode.ANY)
                    && s_GameModeConditionEvaluators.TryGetValue(row.Condition, out IGameModeEvaluator? evaluator)
                    && evaluator.Evaluate(gameContext, mode))
                {
                    // Weights add up across rows: an ANY row of 1 and a Survival row of 2, both
                    // holding, give Survival 3 and the other modes 1.
                    weights[c] += row.AddedWeight;
                }
            }
        }

        int drawn = Deck.DrawIndexOfPositive(random, weights);
        return drawn < 0 ? Encounter.EGameMode.DefeatDangers : s_Candidates[drawn];
    }

    sealed class WeightedPicker : IGameModePicker
    {
        /// <summary>
        /// The class name is required here: an unqualified call would bind to this method and
        /// recurse forever.
        /// </summary>
        public Encounter.EGameMode PickGameMode(GameContext gameContext, IRandomSource random) => GameModeReasoner.PickGameMode(gameContext, random);
    }
}

/// <summary>Picks the modifier type of a danger about to spawn, among the types its free spots allow.</summary>
internal static class DangerModifierReasoner
{
    /// <summary>
    /// The order is part of the data format: position c here reads AddedWeight[c] of every row, so
    /// reordering or inserting a type shifts weights onto the wrong types.
    /// </summary>
    static readonly EDangerModifierType[] s_Candidates =
        [EDangerModifierType.Regular, EDangerModifierType.Golden, EDangerModifierType.Support, EDangerModifierType.Alpha, EDangerModifierType.Angry];

    static Dictionary<DangerModifierWeights.EDangerModifierCondition, IDangerModifierEvaluator> s_DangerModifierConditionEvaluators = [];

    public static void Init() =>
        s_DangerModifierConditionEvaluators = Evaluators.FindEvaluators<DangerModifierWeights.EDangerModifierCondition, IDangerModifierEvaluator>();

    /// <summary>The originator's draw; Regular when no available type keeps a positive weight.</summary>
    public static EDangerModifierType PickDangerModifier(GameContext gameContext, ReadOnlySpan<EDangerModifierType> available)
    {
        if (s_DangerModifierConditionEvaluators.Count == 0)
        {
            Init();
        }

        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // Without a running encounter there are no rows, so all weights stay at zero and the pick
        // ends as Regular.
        DangerModifierWeights[] rows = encounter is null ? [] : gameContext.DataStore.GetDangerModifierWeightsForGameMode(encounter.EncounterGameMode);
        Span<float> weights = stackalloc float[s_Candidates.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            DangerModifierWeights row = rows[r];
            if (!s_DangerModifierConditionEvaluators.TryGetValue(row.Condition, out IDangerModifierEvaluator? evaluator))
            {
                continue;
            }

            for (int c = 0; c < s_Candidates.Length; c++)
            {
                // A row may list fewer weights than there are candidates: with AddedWeight [5, 2],
                // Regular gains 5, Golden 2 and the rest nothing. Unavailable types are never
                // evaluated and keep no weight.
                if (available.Contains(s_Candidates[c]) && c < row.AddedWeight.Length && evaluator.Evaluate(gameContext, s_Candidates[c]))
                {
                    weights[c] += row.AddedWeight[c];
                }
            }
        }

        int drawn = Deck.DrawIndexOfPositive(gameContext.Random, weights);
        return drawn < 0 ? EDangerModifierType.Regular : s_Candidates[drawn];
    }
}
