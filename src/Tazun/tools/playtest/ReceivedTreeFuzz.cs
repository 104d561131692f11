using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.Network;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>
/// Seeded mutation of what other devices and files hand the game: every tree a simulated game
/// originates is damaged a number of ways before the peer takes the real one, and so is the game's
/// final save. Counts what the checks refused and what got through, and finds the three faults that
/// must never happen: an exception out of a reader, a check or the frame loop; a checked tree that
/// still fails half way; a tree taken from a member without the right to send it.
/// </summary>
public static class ReceivedTreeFuzz
{
    public sealed class Result
    {
        public int Seed { get; init; }

        public int Roots { get; set; }

        public int Trees { get; set; }

        public int RefusedAtRead { get; set; }

        public int Refused { get; set; }

        public int Accepted { get; set; }

        public int AcceptedRun { get; set; }

        /// <summary>Trees taken from a member that holds no seat (none may be).</summary>
        public int AcceptedFromIntruder { get; set; }

        /// <summary>Exceptions out of a reader, a check, a load or a frame.</summary>
        public int Crashes { get; set; }

        /// <summary>Checked trees that still failed while they ran.</summary>
        public int HalfApplied { get; set; }

        /// <summary>Refusals after which the game was not as before (sampled).</summary>
        public int RefusalsThatChangedState { get; set; }

        public int Saves { get; set; }

        public int SavesRefused { get; set; }

        public int SavesRefusedInReplay { get; set; }

        public int SavesLoaded { get; set; }

        public List<string> Faults { get; } = [];

        public bool Passed => Crashes == 0 && HalfApplied == 0 && AcceptedFromIntruder == 0 && RefusalsThatChangedState == 0;
    }

    const int MAX_FAULTS_KEPT = 10;

    static readonly string[] s_ActionTypes = Enum.GetNames<EAction>();

    static readonly string[] s_Classes = [.. ActionTreeRules.KnownTypes.Where(static t => t.Assembly == typeof(BaseAction).Assembly).Select(static t => t.FullName + ", Tazun").Order(StringComparer.Ordinal)];

    /// <param name="content">the content the game plays with</param>
    /// <param name="seed">the game's seed</param>
    /// <param name="mutationsPerRoot">damaged copies tried of every root the game originates</param>
    /// <param name="runEvery">of the trees the checks accept, every this many is also run on a copy of the peer</param>
    /// <param name="saveMutations">damaged copies tried of the game's final save</param>
    /// <param name="maxUpdates">the most frames the game may take to end</param>
    public static Result Run(SimulationContent content, int seed, int mutationsPerRoot = 3, int runEvery = 4, int saveMutations = 40, int maxUpdates = SimulatedGame.MAX_UPDATES)
    {
        ArgumentNullException.ThrowIfNull(content);
        var result = new Result { Seed = seed };
        var random = new RandomSource(unchecked((seed * 7919) + 17));
        var peer = new Peer(content);
        var game = new SimulatedGame(content, seed, originated: (origin, root) => _OnRoot(content, peer, root, random, mutationsPerRoot, runEvery, result));
        game.Run(null, maxUpdates);
        game.Context.OriginatedActionObserver = null;

        byte[] save = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(game.Game, null));
        for (int i = 0; i < saveMutations; i++)
        {
            _TrySave(content, Mutate(save, random), result);
        }

        return result;
    }

    /// <summary>A device that takes every tree as sent, as a peer that is not the master does.</summary>
    sealed class Peer
    {
        public Peer(SimulationContent content)
        {
            var game = new Game { IsSimulation = true };
            Context = new GameContext(game, new GameLogic(), null, content.DataStore, new SimulationTimeProvider(), new TazunMultiplayer(new MockMultiplayerController(), static () => 0), new ThrowingRandomSource());
            Context.GameLogic!.Enter(Context);
        }

        public GameContext Context { get; }

        /// <summary>The device that made every tree: the master, which plays every seat.</summary>
        public static NetworkPlayer Origin { get; } = new(1, false, SimulatedGame.DEFAULT_PLAYER_ID, "origin", isMasterClient: true, isInactive: false);

        /// <summary>A member of the room without a seat.</summary>
        public static NetworkPlayer Intruder { get; } = new(9, false, "member-without-a-seat", "intruder", isMasterClient: false, isInactive: false);
    }

    static void _OnRoot(SimulationContent content, Peer peer, BaseAction root, RandomSource random, int mutations, int runEvery, Result result)
    {
        result.Roots++;
        GameContext gc = peer.Context;
        gc.GameLogic!.CheckPhaseLogicState(gc);
        byte[] sent = GameJson.Shared.Serialize(root);
        for (int m = 0; m < mutations; m++)
        {
            _TryTree(content, gc, Mutate(sent, random), result, runEvery);
        }

        // The tree as sent: the peer takes it and stays in step.
        BaseAction? received = GameJson.Shared.Deserialize<BaseAction>(sent);
        if (received is not null && gc.GameLogic.PhaseLogic?.CheckReceivedFrom(gc, received, Peer.Origin) is null)
        {
            gc.GameLogic.RegisterAction(gc, received, false);
        }
        else
        {
            _Fault(result, "the real root " + result.Roots.ToString(CultureInfo.InvariantCulture) + " (" + root.Type + ") was refused");
        }
    }

    static void _TryTree(SimulationContent content, GameContext gc, byte[] bytes, Result result, int runEvery)
    {
        result.Trees++;
        bool sample = result.Trees % 25 == 0;
        string? before = sample ? GameStateDigest.Describe(gc.GameData) : null;
        BaseAction? tree;
        string? verdict;
        string? intruderVerdict;
        try
        {
            tree = GameJson.Shared.Deserialize<BaseAction>(bytes);
            if (tree is null)
            {
                result.RefusedAtRead++;
                return;
            }

            GamePhaseLogic phase = gc.GameLogic!.PhaseLogic!;
            intruderVerdict = phase.CheckReceivedFrom(gc, tree, Peer.Intruder);
            verdict = phase.CheckReceivedFrom(gc, tree, Peer.Origin);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.Crashes++;
            _Fault(result, "reading or checking a tree threw " + e.GetType().Name + ": " + e.Message);
            return;
        }

        if (intruderVerdict is null)
        {
            result.AcceptedFromIntruder++;
            _Fault(result, "a member without a seat had " + tree.Type + " taken");
        }

        if (verdict is not null)
        {
            result.Refused++;
            if (before is not null && before != GameStateDigest.Describe(gc.GameData))
            {
                result.RefusalsThatChangedState++;
                _Fault(result, "refusing " + tree.Type + " (" + verdict + ") changed the game");
            }

            return;
        }

        result.Accepted++;
        if (result.Accepted % runEvery != 0)
        {
            return;
        }

        // Run it on a copy of the peer, so the peer itself stays in step with the game.
        GameContext copy;
        try
        {
            copy = _Copy(content, gc.GameData);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _Fault(result, "the peer could not be copied: " + e.Message);
            return;
        }

        result.AcceptedRun++;
        try
        {
            // As the peer registers it: the same checks run there again.
            BaseAction again = GameJson.Shared.Deserialize<BaseAction>(bytes)!;
            if (copy.GameLogic!.PhaseLogic!.CheckReceivedFrom(copy, again, Peer.Origin) is null)
            {
                copy.GameLogic.RegisterAction(copy, again, false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.HalfApplied++;
            _Fault(result, "a checked " + tree.Type + " failed half way: " + e.GetType().Name + ": " + e.Message + " at " + _Where(e));
        }
    }

    /// <summary>
    /// Another peer (not the master) holding the same game: the lobby adopted as it stands, a started
    /// game restored by replay, as a whole game from the master would be.
    /// </summary>
    static GameContext _Copy(SimulationContent content, Game game)
    {
        Game saved = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(game))
            ?? throw new InvalidOperationException("the game could not be read back");
        saved.IsSimulation = true;
        var multiplayer = new TazunMultiplayer(new MockMultiplayerController(), static () => 0);
        if (saved.CurrentPhase == Game.EPhase.Lobby || saved.GameHistory.Actions.Count == 0)
        {
            var lobby = new GameContext(saved, new GameLogic(), null, content.DataStore, new SimulationTimeProvider(), multiplayer, new ThrowingRandomSource());
            lobby.GameLogic!.Enter(lobby);
            return lobby;
        }

        var logic = new LoadGameLogic2();
        var context = new GameContext(saved, logic, null, content.DataStore, new LoadGameTimeProvider(LoadGameData.GetLastActionTime(saved), new ManualClock()), multiplayer, new ThrowingRandomSource());
        logic.StartLoadGame(context, new LoadGameOptions());
        for (int i = 0; i < 16 && context.GameLogic is LoadGameLogic2; i++)
        {
            context.Update();
        }

        if (context.GameLogic is LoadGameLogic2)
        {
            throw new InvalidOperationException("the restore did not finish");
        }

        context.GameLogic!.CheckPhaseLogicState(context);
        return context;
    }

    static void _TrySave(SimulationContent content, byte[] bytes, Result result)
    {
        result.Saves++;
        try
        {
            LoadGameData? data = GameJson.Shared.Deserialize<LoadGameData>(bytes);
            if (data?.GameData is not { } read || read.GameHistory.Actions.Count == 0)
            {
                result.SavesRefused++;
                return;
            }

            read.IsSimulation = true;
            var controller = new GameController
            {
                Clock = new ManualClock(),
                CreateRandom = static () => new ThrowingRandomSource(),
                LogicFactory = content.CreateLogicFactory(),
            };
            GameContext? context = controller.Load(read, data.Options ?? new LoadGameOptions(), content.DataStore, new TazunMultiplayer());
            if (context is null)
            {
                result.SavesRefused++;
                return;
            }

            for (int i = 0; i < 32 && context.GameLogic is LoadGameLogic2 { CurrentState: not LoadGameLogic2.State.Failed }; i++)
            {
                controller.Update();
            }

            if (context.GameLogic is LoadGameLogic2 logic)
            {
                if (logic.CurrentState == LoadGameLogic2.State.Failed)
                {
                    result.SavesRefusedInReplay++;
                    controller.Update();
                    return;
                }

                _Fault(result, "a damaged save's restore did not end");
                return;
            }

            result.SavesLoaded++;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.Crashes++;
            _Fault(result, "loading a damaged save threw " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The first frame of the game's own code that threw.</summary>
    static string _Where(Exception e)
    {
        foreach (string line in (e.StackTrace ?? string.Empty).Split('\n'))
        {
            if (line.Contains(" Tazun.", StringComparison.Ordinal))
            {
                string frame = line.Trim();
                int cut = frame.IndexOf(" in ", StringComparison.Ordinal);
                return cut > 0 ? frame[..cut] : frame;
            }
        }

        return "?";
    }

    static void _Fault(Result result, string fault)
    {
        if (result.Faults.Count < MAX_FAULTS_KEPT)
        {
            result.Faults.Add(fault);
        }
    }

    /// <summary>One damaged copy of a JSON payload: a value, a type, a member, a node or bytes changed.</summary>
    public static byte[] Mutate(byte[] original, IRandomSource random)
    {
        int kind = random.Range(0, 10);
        if (kind == 0)
        {
            // Raw bytes: flipped, cut or doubled.
            byte[] bytes = (byte[])original.Clone();
            switch (random.Range(0, 3))
            {
                case 0:
                    for (int i = 0, n = random.Range(1, 4); i < n && bytes.Length > 0; i++)
                    {
                        bytes[random.Range(0, bytes.Length)] ^= (byte)(1 << random.Range(0, 8));
                    }

                    return bytes;
                case 1:
                    return bytes[..random.Range(0, bytes.Length)];
                default:
                    return [.. bytes, .. bytes];
            }
        }

        JToken root = JToken.Parse(Encoding.UTF8.GetString(original));
        List<JToken> tokens = root is JContainer container ? [.. container.DescendantsAndSelf()] : [root];
        List<JObject> objects = [.. tokens.OfType<JObject>()];
        List<JValue> values = [.. tokens.OfType<JValue>().Where(static v => v.Parent is JProperty)];
        switch (kind)
        {
            case 1 when values.Count > 0:
                JValue value = values[random.Range(0, values.Count)];
                value.Replace(_OddValue(value, random));
                break;
            case 2 when objects.Count > 0:
                JObject retyped = _WithMember(objects, "m_Type", random) ?? objects[0];
                retyped["m_Type"] = s_ActionTypes[random.Range(0, s_ActionTypes.Length)];
                break;
            case 3 when objects.Count > 0:
                JObject reclassed = _WithMember(objects, "$type", random) ?? objects[0];
                reclassed["$type"] = random.Range(0, 8) == 0 ? "Tazun.Logic.DebugData, Tazun" : s_Classes[random.Range(0, s_Classes.Length)];
                break;
            case 4 when tokens.OfType<JProperty>().Any(static p => p.Name != "$type"):
                List<JProperty> properties = [.. tokens.OfType<JProperty>().Where(static p => p.Name != "$type")];
                properties[random.Range(0, properties.Count)].Remove();
                break;
            case 5 when tokens.OfType<JProperty>().Any():
                List<JProperty> any = [.. tokens.OfType<JProperty>()];
                any[random.Range(0, any.Count)].Value = JValue.CreateNull();
                break;
            case 6:
                // A node moved, copied or dropped between consequence lists.
                List<JArray> lists = [.. tokens.OfType<JArray>().Where(static a => (a.Parent as JProperty)?.Name == "m_Consequences")];
                List<JObject> nodes = [.. lists.SelectMany(static l => l.Children<JObject>())];
                if (lists.Count == 0)
                {
                    break;
                }

                JArray into = lists[random.Range(0, lists.Count)];
                if (nodes.Count == 0 || random.Range(0, 3) == 0)
                {
                    JObject node = objects[random.Range(0, objects.Count)];
                    into.Add(node.DeepClone());
                }
                else
                {
                    JObject node = nodes[random.Range(0, nodes.Count)];
                    if (random.Range(0, 2) == 0)
                    {
                        node.Remove();
                    }

                    into.Add(node.DeepClone());
                }

                break;
            case 7:
                // Ids: unset or given twice.
                List<JProperty> ids = [.. tokens.OfType<JProperty>().Where(static p => p.Name == "m_ActionId")];
                if (ids.Count > 0)
                {
                    JProperty id = ids[random.Range(0, ids.Count)];
                    id.Value = random.Range(0, 2) == 0 ? 0 : ids[random.Range(0, ids.Count)].Value.DeepClone();
                }

                break;
            case 8:
                // A list of values emptied or grown with an odd one.
                List<JArray> arrays = [.. tokens.OfType<JArray>()];
                if (arrays.Count > 0)
                {
                    JArray array = arrays[random.Range(0, arrays.Count)];
                    if (random.Range(0, 2) == 0)
                    {
                        array.RemoveAll();
                    }
                    else
                    {
                        array.Add(array.Count > 0 ? array[0].DeepClone() : new JValue(-1));
                    }
                }

                break;
            default:
                // Two values swapped.
                if (values.Count > 1)
                {
                    JValue a = values[random.Range(0, values.Count)];
                    JValue b = values[random.Range(0, values.Count)];
                    object? held = a.Value;
                    a.Value = b.Value;
                    b.Value = held;
                }

                break;
        }

        return Encoding.UTF8.GetBytes(root.ToString(Newtonsoft.Json.Formatting.None));
    }

    static JObject? _WithMember(List<JObject> objects, string member, IRandomSource random)
    {
        List<JObject> having = [.. objects.Where(o => o[member] is not null)];
        return having.Count == 0 ? null : having[random.Range(0, having.Count)];
    }

    static JToken _OddValue(JValue value, IRandomSource random) => value.Type switch
    {
        JTokenType.Integer => random.Range(0, 6) switch
        {
            0 => new JValue(-1),
            1 => new JValue(int.MaxValue),
            2 => new JValue(int.MinValue),
            3 => new JValue(value.Value<long>() + 1),
            4 => new JValue(value.Value<long>() - 1),
            _ => new JValue(1e300),
        },
        JTokenType.Float => random.Range(0, 4) switch
        {
            0 => new JValue("NaN"),
            1 => new JValue("Infinity"),
            2 => new JValue(-1e300),
            _ => new JValue(-value.Value<double>() - 1),
        },
        JTokenType.Boolean => new JValue(!value.Value<bool>()),
        JTokenType.String => random.Range(0, 5) switch
        {
            0 => JValue.CreateNull(),
            1 => new JValue(string.Empty),
            2 => new JValue(new string('x', 5000)),
            3 => new JValue("bad\u0007\n"),
            _ => new JValue("../../etc/passwd"),
        },
        _ => new JValue(7),
    };
}
