using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic.Player;

namespace Tazun.Logic;

/// <summary>
/// The content a simulated game reads: the content store and the bots' tuning, loaded from one content
/// folder. Only read once loaded, so one instance serves games on many threads at once.
/// </summary>
public sealed class SimulationContent
{
    SimulationContent(string contentRoot, TazunDataStore dataStore, SeatTuning seatTuning, BotEncounterTuning botTuning)
    {
        ContentRoot = contentRoot;
        DataStore = dataStore;
        SeatTuning = seatTuning;
        BotTuning = botTuning;
    }

    public string ContentRoot { get; }

    public TazunDataStore DataStore { get; }

    public SeatTuning SeatTuning { get; }

    public BotEncounterTuning BotTuning { get; }

    /// <summary>Loads the content store and checks the bots' reasoning tables against it (a bad table throws here, not mid-game).</summary>
    public static SimulationContent Load(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        TazunDataStore store = TazunDataStore.LoadFromFolder(contentRoot);
        PersonaEncounterReasoner.Init(store);
        return new SimulationContent(contentRoot, store, SeatTuning.Load(contentRoot), BotEncounterTuning.Load(contentRoot));
    }

    /// <summary>
    /// The logic factory of one game: seat machines with persona bots, the master's lobby, board and
    /// encounter logics, and the encounter's clock actions. A factory holds per-game bot state, so every
    /// game gets its own.
    /// </summary>
    public ILogicFactory CreateLogicFactory()
    {
        var services = new SeatServices(new SeatActions(new EncounterSeatActions()), SeatTuning, new PersonaEncounterBrain(DataStore, BotTuning));
        return new PlayerLogicFactory(services, new EncounterLogicFactory(new TazunLogicFactory()));
    }
}
