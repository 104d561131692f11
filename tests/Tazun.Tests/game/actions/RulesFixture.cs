using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

/// <summary>A random source that answers integer draws from a script (then from a seeded source).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<int> m_Ints;
    readonly RandomSource m_Rest = new(99);

    public ScriptedRandom(params int[] ints)
    {
        m_Ints = new Queue<int>(ints);
    }

    public float Value => m_Rest.Value;

    public int Range(int min, int max)
    {
        // Action ids are drawn over the whole int range; the script answers the rules' own draws.
        if (m_Ints.Count == 0 || max == int.MaxValue)
        {
            return m_Rest.Range(min, max);
        }

        int v = m_Ints.Dequeue();
        Assert.InRange(v, min, max - 1);
        return v;
    }

    public float Range(float min, float max) => m_Rest.Range(min, max);

    public System.Numerics.Vector2 InsideUnitCircle() => m_Rest.InsideUnitCircle();

    public void Seed(int seed) => m_Rest.Seed(seed);
}

/// <summary>A board-phase game of four seats on the shipped content, registered through the real pipeline.</summary>
public sealed class RulesFixture
{
    public RulesFixture(IRandomSource? random = null, int players = 4)
    {
        Store = ShippedContent.Store;
        var game = new Game { IsSimulation = true };
        string stage = Store.GetRecords<Stage>(ETazunDataType.Stage)[0].Name;
        game.ACTION_SetGameType(EGameType.SinglePlayer);
        game.ACTION_SetStage(stage);
        game.LobbyData.ACTION_SetStage(stage);
        IReadOnlyList<Token> tokens = Store.GetRecords<Token>(ETazunDataType.Token);
        IReadOnlyList<Character> characters = Store.GetRecords<Character>(ETazunDataType.Character);
        var seats = new GamePlayer?[players];
        for (int i = 0; i < players; i++)
        {
            var lp = new LobbyPlayer("p" + i, i == 0 ? EPlayerType.Human : EPlayerType.AI, "P" + i, i == 0 ? "p0" : null);
            lp.ACTION_SetToken(tokens[i].UniqueId);
            lp.ACTION_SetCharacter(characters[i].UniqueId);
            seats[i] = new GamePlayer(lp);
            seats[i]!.ACTION_SetBoardLocation(new BoardLocation(i, 0));
        }

        game.ACTION_SetPlayers(seats);
        game.ACTION_SetCurrentLocationId(Store.GetStageLocations(stage)[0].UniqueId);
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        game.CheckAndClearPhaseChanged();
        var logic = new GameLogic();
        Context = new GameContext(game, logic, null, Store, new SimulationTimeProvider(), new TazunMultiplayer(), random ?? new RandomSource(1));
        logic.Enter(Context);
    }

    public TazunDataStore Store { get; }

    public GameContext Context { get; }

    public Game Game => Context.GameData;

    public GamePlayer Player(int seat) => Game.Players![seat]!;

    public Board Board => Store.GetBoard();

    public T Register<T>(T action)
        where T : BaseAction
    {
        Context.GameLogic!.RegisterAction(Context, action, true);
        Context.GameLogic.CheckPhaseLogicState(Context);
        return action;
    }

    /// <summary>Starts the game with the first turn at seat 0's player order drawn by the random source.</summary>
    public ActionStartGame Start() => Register(new ActionStartGame());

    /// <summary>Every action of the tree in execution order.</summary>
    public static List<BaseAction> Flatten(BaseAction root)
    {
        var list = new List<BaseAction> { root };
        foreach (BaseAction c in root.Consequences)
        {
            list.AddRange(Flatten(c));
        }

        return list;
    }

    /// <summary>Lets turns pass so that every riddle's turn cooldowns are over.</summary>
    public void PassCooldowns(int turnsEach = 3)
    {
        foreach (GamePlayer? p in Game.Players!)
        {
            for (int i = 0; i < turnsEach; i++)
            {
                p!.ACTION_IncTurnsPlayed();
            }
        }
    }
}
