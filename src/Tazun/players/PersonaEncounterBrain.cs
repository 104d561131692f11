using System.Runtime.CompilerServices;
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// The encounter reasoning of bots in play: persona reasoners over the content's weight tables and the
/// nine activities. Making one checks the tables of its content store, so a bad table stops the game's
/// set-up with every problem named, never a bot in the middle of an encounter. One reasoner is kept per
/// seat of each game and reset on every entry of the encounter state (which is what a new one would be), so entering
/// after every move costs nothing.
/// </summary>
internal sealed class PersonaEncounterBrain : IBotEncounterBrain
{
    readonly BotEncounterTuning m_Tuning;
    // Per game, so one brain can serve games that run side by side on several threads.
    readonly ConditionalWeakTable<GameContext, List<PersonaEncounterReasoner>> m_Reasoners = [];

    public PersonaEncounterBrain(TazunDataStore dataStore, BotEncounterTuning tuning)
    {
        m_Tuning = tuning ?? throw new ArgumentNullException(nameof(tuning));
        PersonaEncounterReasoner.Init(dataStore);
    }

    public BotEncounterTuning Tuning => m_Tuning;

    /// <summary>The brain of a game on <paramref name="dataStore"/>, with the tuning of the content folder.</summary>
    public static PersonaEncounterBrain Load(TazunDataStore dataStore, string contentRoot) =>
        new(dataStore, BotEncounterTuning.Load(contentRoot));

    public bool IsGameTimePaused(GameContext gameContext) => gameContext.GameData.EncounterGame?.IsGameTimePaused() ?? true;

    public bool HasActiveDangers(GameContext gameContext) =>
        gameContext.GameData.EncounterGame is { } encounter && BotQueries.HasActiveDanger(encounter);

    public int CountTotalDangersSpawned(GameContext gameContext) => gameContext.GameData.EncounterGame?.CountTotalDangersSpawned() ?? 0;

    public EncounterReasoner CreateReasoner(GameContext gameContext, string playerId, EPersona persona)
    {
        List<PersonaEncounterReasoner> reasoners = m_Reasoners.GetValue(gameContext, static _ => []);
        for (int i = 0; i < reasoners.Count; i++)
        {
            PersonaEncounterReasoner kept = reasoners[i];
            if (kept.PersonaType == persona && string.Equals(kept.PlayerId, playerId, StringComparison.Ordinal))
            {
                kept.Reset();
                return kept;
            }
        }

        PersonaEncounterReasoner made = new(playerId, persona, m_Tuning);
        reasoners.Add(made);
        return made;
    }

    public EncounterSubState?[] CreateSubStates(string playerId) => EncounterSubStates.Create(playerId);
}
