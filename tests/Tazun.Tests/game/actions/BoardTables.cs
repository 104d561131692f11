using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Players;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

/// <summary>The shipped content, loaded once for every rules test.</summary>
public static class ShippedContent
{
    static readonly Lazy<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(Tazun.Tests.Model.ShippedContentTests.ContentRoot));

    public static TazunDataStore Store => s_Store.Value;
}

/// <summary>Where a test game runs: a room of linked devices, or one local context.</summary>
public interface IBoardTable
{
    /// <summary>The reference game (the master's).</summary>
    Game Game { get; }

    /// <summary>Registers a root on the device that acts for <paramref name="playerId"/> (null: the master) and lets it settle.</summary>
    void Register(string? playerId, BaseAction action);

    /// <summary>Lets time pass for the master's timed decisions.</summary>
    void Advance();
}

/// <summary>Linked devices of the determinism harness; optionally checks a replay after every root.</summary>
public sealed class HarnessTable : IBoardTable
{
    readonly bool m_CheckReplay;

    public HarnessTable(DeterminismHarness harness, bool checkReplay)
    {
        Harness = harness;
        m_CheckReplay = checkReplay;
    }

    public DeterminismHarness Harness { get; }

    public Game Game => Harness.Master.Game;

    public int Roots { get; private set; }

    public void Register(string? playerId, BaseAction action)
    {
        Harness.Register(_DeviceFor(playerId), action);
        Roots++;
        if (m_CheckReplay)
        {
            Harness.AssertReplayMatches(Harness.Devices[^1]);
        }
    }

    public void Advance() => Harness.Settle();

    Device _DeviceFor(string? playerId)
    {
        if (playerId is null)
        {
            return Harness.Master;
        }

        string? owner = Game.CurrentPhase == Game.EPhase.Lobby
            ? Game.LobbyData.GetLobbyPlayerById(playerId)?.OwnerId
            : Game.GetGamePlayerFromId(playerId)?.OwnerId;
        return Harness.Devices.FirstOrDefault(d => d.UserId == owner) ?? Harness.Master;
    }
}

/// <summary>One offline game run by a <see cref="GameController"/> on a manual clock.</summary>
public sealed class LocalTable : IBoardTable
{
    public LocalTable(EGameType gameType, int seed, IGameHost? host = null, ManualClock? clock = null, GameServices? services = null)
    {
        Clock = clock ?? new ManualClock { Time = 10 };
        Controller = new GameController
        {
            Clock = Clock,
            CreateRandom = () => new RandomSource(seed),
            Host = host ?? NullGameHost.Instance,
            OfflinePlayerId = "local",
            Services = services ?? GameServices.Default,
        };
        Context = Controller.Init(gameType, ShippedContent.Store, new Tazun.Network.TazunMultiplayer());
    }

    /// <summary>A table over a game already running (a restored one).</summary>
    public LocalTable(GameController controller, GameContext context, ManualClock clock)
    {
        Controller = controller;
        Context = context;
        Clock = clock;
    }

    public ManualClock Clock { get; }

    public GameController Controller { get; }

    public GameContext Context { get; }

    public Game Game => Context.GameData;

    public void Register(string? playerId, BaseAction action)
    {
        Context.GameLogic!.RegisterAction(Context, action, true);
        Advance();
    }

    /// <summary>Runs frames until the presentation has played and a phase change was taken (as the seats wait for it).</summary>
    public void Advance()
    {
        for (int i = 0; i < 1000; i++)
        {
            Clock.Advance(0.1f);
            Controller.Update();
            if (i >= 1 && !(Context.FeedbackController?.HasPending() ?? false) && !Context.GameData.IsPhaseChangePending)
            {
                return;
            }
        }

        throw new InvalidOperationException("The local game did not settle");
    }
}

/// <summary>
/// Plays a game the way the seats would: readies the lobby, starts the game, rolls for the current player,
/// picks jewels, and ends each encounter at once (a stand-in for the encounter phase), won or lost by chance.
/// </summary>
public static class BoardDriver
{
    /// <summary>One root (or one wait); false once the game has finished.</summary>
    public static bool Step(IBoardTable table, IRandomSource random, float winChance = 0.5f)
    {
        Game g = table.Game;
        if (g.HasGameFinished())
        {
            return false;
        }

        if (g.CurrentPhase == Game.EPhase.Lobby)
        {
            LobbyPlayer? unready = g.LobbyData.LobbyPlayers.FirstOrDefault(static s => s is not null && s.LogicStateIndex != (int)EPlayerState.LobbyReady);
            if (unready is not null)
            {
                table.Register(unready.PlayerId, new ActionToggleLobbyReady(unready.PlayerId));
            }
            else
            {
                table.Advance();
            }

            return true;
        }

        GamePlayer[] players = [.. g.Players!.Select(static p => p!)];
        if (players.All(static p => p.LogicStateIndex == (int)EPlayerState.EnterBoardFromLobby))
        {
            table.Register(null, new ActionStartGame());
            return true;
        }

        GamePlayer? current = g.GetCurrentPlayer();
        if (current is not null && current.LogicStateIndex == (int)EPlayerState.RollDice)
        {
            table.Register(current.PlayerId, Roll(current.PlayerId, random.Range(1, 7), random.Range(1, 7)));
            return true;
        }

        foreach (GamePlayer p in players)
        {
            if (p.LogicStateIndex == (int)EPlayerState.PickJewel && !HasPicked(g, p.PlayerId))
            {
                var offer = (ActionDetermineJewelChoices)g.GameHistory.SearchActionsForPlayer(p.PlayerId, EAction.DetermineJewelChoices, EAction.Undefined)[0];
                table.Register(p.PlayerId, new ActionPickJewel(p.PlayerId, offer.JewelChoiceIds[random.Range(0, 2)]));
                return true;
            }
        }

        if (players.All(static p => p.LogicStateIndex == (int)EPlayerState.BoardPhaseEnded))
        {
            var start = g.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined) as ActionStartEncounter
                ?? throw new InvalidOperationException("Players left the board without an encounter:\n" + GameStateDigest.Describe(g));
            table.Register(start.PlayerId, new ActionEndEncounter(start.PlayerId, start.EncounterId, g.CurrentLocationId, start.GameMode, random.Value < winChance));
            return true;
        }

        if (players.All(static p => p.LogicStateIndex == (int)EPlayerState.PickJewel))
        {
            table.Advance();
            return true;
        }

        throw new InvalidOperationException("The game is stuck:\n" + GameStateDigest.Describe(g));
    }

    /// <summary>Plays until the game ends; returns the number of steps.</summary>
    public static int PlayToEnd(IBoardTable table, IRandomSource random, float winChance = 0.5f, int maxSteps = 5000)
    {
        int steps = 0;
        while (Step(table, random, winChance))
        {
            if (++steps > maxSteps)
            {
                throw new InvalidOperationException("The game did not end within " + maxSteps + " steps");
            }
        }

        return steps;
    }

    /// <summary>Plays until <paramref name="done"/> holds.</summary>
    public static void PlayUntil(IBoardTable table, IRandomSource random, Func<Game, bool> done, float winChance = 0.5f, int maxSteps = 5000)
    {
        int steps = 0;
        while (!done(table.Game))
        {
            if (!Step(table, random, winChance) || ++steps > maxSteps)
            {
                throw new InvalidOperationException("The awaited state was not reached");
            }
        }
    }

    public static ActionRollDice Roll(string? playerId, int a, int b) =>
        new(playerId, [a, b], TouchPathDirection.Strength.Weak, TouchPathDirection.Direction.Straight);

    public static bool HasPicked(Game g, string? playerId)
    {
        BaseAction? move = g.GameHistory.FindAction(EAction.Move, EAction.Undefined);
        return move is not null && g.GameHistory.GetActionsSince(move.ActionId, [EAction.EndTurn])
            .Any(a => a is ActionPickJewel pick && pick.PlayerId == playerId);
    }
}
