using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

/// <summary>Captures the engine lines this test writes while alive (never those of tests running beside it).</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink m_Sink = MemoryLogSink.ForThisFlow();

    public LogCapture()
    {
        EngineLog.AddSink(m_Sink);
    }

    public IReadOnlyList<(ELogLevel Level, string Line)> Lines => m_Sink.Lines;

    public bool Contains(string fragment) => m_Sink.Lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.RemoveSink(m_Sink);
}

/// <summary>An action with a fixed type, player and id, for building histories by hand.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ProbeAction : PlayerAction
{
    [JsonConstructor]
    ProbeAction()
    {
    }

    public ProbeAction(EAction type, string? playerId, int id, params BaseAction[] consequences)
        : base(type, playerId)
    {
        foreach (BaseAction c in consequences)
        {
            _AddConsequence(c);
        }

        ActionId = id;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
    }
}

/// <summary>A non-player action with a fixed type and id.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ProbeRootAction : BaseAction
{
    [JsonConstructor]
    ProbeRootAction()
    {
    }

    public ProbeRootAction(EAction type, int id, params BaseAction[] consequences)
        : base(type)
    {
        foreach (BaseAction c in consequences)
        {
            _AddConsequence(c);
        }

        ActionId = id;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
    }
}

/// <summary>A random source that returns scripted integers and records the ranges asked for.</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    readonly Queue<int> m_Ints;

    public ScriptedRandomSource(params int[] ints)
    {
        m_Ints = new Queue<int>(ints);
    }

    public List<(int Min, int Max)> Asked { get; } = [];

    public float Value => 0.5f;

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        return m_Ints.Count > 0 ? m_Ints.Dequeue() : min;
    }

    public float Range(float min, float max) => min;

    public System.Numerics.Vector2 InsideUnitCircle() => default;

    public void Seed(int seed)
    {
    }
}

/// <summary>Single-device contexts for pipeline tests.</summary>
public static class Contexts
{
    public static TazunDataStore EmptyStore() => new(new ContentPack());

    /// <summary>An offline context (local front, always master) in the phase of <paramref name="game"/>.</summary>
    public static GameContext Offline(Game game, IRandomSource? random = null, ILogicFactory? factory = null, IGameHost? host = null, ITimeProvider? time = null)
    {
        var logic = new GameLogic();
        var context = new GameContext(game, logic, null, EmptyStore(), time ?? new SimulationTimeProvider(), new TazunMultiplayer(), random ?? new RandomSource(5), factory, host);
        logic.Enter(context);
        return context;
    }

    /// <summary>A game on the board with the given seats (owners = ids), phase logic entered.</summary>
    public static Game BoardGame(params string[] playerIds)
    {
        var game = new Game();
        var players = new GamePlayer?[playerIds.Length];
        for (int i = 0; i < playerIds.Length; i++)
        {
            players[i] = new GamePlayer(new LobbyPlayer(playerIds[i], EPlayerType.Human, playerIds[i], playerIds[i]));
        }

        game.ACTION_SetPlayers(players);
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        game.CheckAndClearPhaseChanged();
        return game;
    }

    /// <summary>A game in an encounter with the given seats.</summary>
    public static Game EncounterGame(params string[] playerIds)
    {
        Game game = BoardGame(playerIds);
        game.ACTION_StartEncounter(new EncounterGame([.. playerIds.Select(id => new EncounterPlayerData(id))], 0));
        game.ACTION_SetCurrentPhase(Game.EPhase.Encounter);
        game.CheckAndClearPhaseChanged();
        return game;
    }

    /// <summary>The tree as another device would receive it (code 0 JSON, read back).</summary>
    public static T Received<T>(T action)
        where T : BaseAction =>
        GameJson.Shared.Deserialize<T>(GameJson.Shared.Serialize(action)) ?? throw new InvalidOperationException("round trip failed");
}

/// <summary>Records its own execution into a shared log; the originator appends the given children.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class RecordingAction : BaseAction
{
    [JsonProperty]
    string m_Name = string.Empty;

    readonly BaseAction[] m_Children = [];

    [JsonConstructor]
    RecordingAction()
    {
    }

    public RecordingAction(string name, List<string> log, params BaseAction[] children)
        : base(EAction.Move)
    {
        m_Name = name;
        Log = log;
        m_Children = children;
    }

    public List<string>? Log { get; set; }

    /// <summary>Frames its presentation takes (0: none).</summary>
    public int FeedbackFrames { get; set; }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Log?.Add(m_Name + ":id" + ActionId + (triggerConsequences ? ":origin" : ":stored"));
        if (triggerConsequences)
        {
            foreach (BaseAction child in m_Children)
            {
                _AddConsequence(child);
            }
        }
    }

    public override Tazun.Feedback.IFeedback CreateFeedback(GameContext gameContext) =>
        FeedbackFrames > 0 ? new FramesFeedback(FeedbackFrames) : base.CreateFeedback(gameContext);
}

/// <summary>A presentation step that lasts a number of updates.</summary>
public sealed class FramesFeedback : Tazun.Feedback.IFeedback
{
    int m_Left;

    public FramesFeedback(int frames)
    {
        m_Left = frames;
    }

    public void OnStart(Tazun.Feedback.FeedbackController controller)
    {
    }

    public void OnUpdate(float dt) => m_Left--;

    public void OnEnd() => m_Left = 0;

    public bool IsFinished() => m_Left <= 0;
}

/// <summary>Appends a consequence on every execution: wrong, and must fail loudly when received.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GreedyAction : BaseAction
{
    public GreedyAction()
        : base(EAction.Move)
    {
    }

    public override void Do(GameContext gameContext, bool triggerConsequences) =>
        _AddConsequence(new ProbeRootAction(EAction.EndTurn, 0));
}

/// <summary>A player logic double that counts the driver's passes.</summary>
public sealed class CountingPlayerLogic : IPlayerLogic
{
    public CountingPlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType)
    {
        LogicType = logicType;
        FeedbackType = feedbackType;
    }

    public EPlayerLogicType LogicType { get; }

    public EPlayerLogicType FeedbackType { get; }

    public string? PlayerId { get; private set; }

    public string? CurrentStateName => "counting";

    public int Checks { get; private set; }

    public int Enters { get; private set; }

    public int Updates { get; private set; }

    public int Exits { get; private set; }

    public void Init(Game game, string? playerId) => PlayerId = playerId;

    public bool CheckStateChange(GameContext gameContext)
    {
        Checks++;
        return gameContext.GameLogic!.CheckAndClearPlayerLogicStateChanged(gameContext, PlayerId);
    }

    public void EnterNewState(GameContext gameContext, bool enter)
    {
        if (enter)
        {
            Enters++;
        }
    }

    public void UpdateCurrentState(GameContext gameContext) => Updates++;

    public void ExitCurrentState(GameContext gameContext) => Exits++;
}

/// <summary>Builds counting player logics.</summary>
public sealed class CountingLogicFactory : ILogicFactory
{
    public List<CountingPlayerLogic> Created { get; } = [];

    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType)
    {
        var logic = new CountingPlayerLogic(logicType, feedbackType);
        Created.Add(logic);
        return logic;
    }
}

/// <summary>A host that counts saves and may fail them.</summary>
public sealed class CountingHost : IGameHost
{
    public int Saves { get; private set; }

    public bool FailSaves { get; set; }

    public List<Game> Restored { get; } = [];

    public void SaveGame(GameContext gameContext)
    {
        Saves++;
        if (FailSaves)
        {
            throw new IOException("disk full");
        }
    }

    public void RestoreReceivedGame(GameContext gameContext, Game game) => Restored.Add(game);
}
