using RoomService.Tests.Support;
using Xunit.Abstractions;

namespace RoomService.Tests.Network;

/// <summary>Two game processes, each with its own profile, on an in-process room service of their own.</summary>
internal static class PeerRun
{
    // Bounds for a machine loaded many times over its cores, as the several-silo test has: on four cores at a
    // load of 300 a host took 9 s to connect and was still playing when a 35 s bound ended it. A run that
    // passes ends as soon as both games are done.
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);

    public static List<string> Arguments(string profile, string dataDir, int port, int seed, params string[] more) =>
    [
        "--profile", profile, "--data-dir", dataDir, "--endpoint", "127.0.0.1:" + port,
        "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--timeout", ((int)RunTimeout.TotalSeconds - 10).ToString(System.Globalization.CultureInfo.InvariantCulture), .. more,
    ];

    /// <summary>Every state both peers reported has the same digest; returns how many they share.</summary>
    public static int AssertDigestsAgree(PeerProcess a, PeerProcess b)
    {
        Dictionary<string, string> da = a.Digests();
        Dictionary<string, string> db = b.Digests();
        string[] common = da.Keys.Where(db.ContainsKey).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        foreach (string key in common)
        {
            Assert.True(da[key] == db[key], "The digests of state " + key + " differ\n" + a.Output + "\n" + b.Output);
        }
        return common.Length;
    }

    public static string GoalOf(PeerProcess p) => p.Events.Single(e => e.StartsWith("GOAL ", StringComparison.Ordinal));

    public static string UserOf(PeerProcess p) => p.Events.First(e => e.StartsWith("PROFILE ", StringComparison.Ordinal)).Split(' ')[3];

    public static void Dump(ITestOutputHelper output, params PeerProcess[] peers)
    {
        foreach (PeerProcess p in peers)
        {
            output.WriteLine(p.Output);
        }
    }
}

/// <summary>
/// The process tests run alone, after the others: each starts a service and two game processes, and that
/// load would stretch the timings of the scenario tests that run beside it.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PeerProcessCollection
{
    public const string NAME = "peer processes";
}

[Collection(PeerProcessCollection.NAME)]
public sealed class FriendsRoomPeerTests : IDisposable
{
    private readonly ITestOutputHelper m_Output;
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "tazun-peers-" + Guid.NewGuid().ToString("N")[..8]);

    public FriendsRoomPeerTests(ITestOutputHelper output)
    {
        m_Output = output;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_DataDir, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    [Fact]
    public async Task Two_processes_meet_by_code_play_turns_agree_and_a_killed_master_hands_over_and_rejoins_with_the_whole_game()
    {
        // The service notices a silent connection after one second; the killed line stays down for three.
        await using RoomCluster cluster = await RoomCluster.StartAsync(1, o => o.DisconnectTimeoutMs = 1_000);
        int port = cluster.GatewayPorts[0];
        using PeerProcess host = PeerProcess.Start("host", PeerRun.Arguments("alice", m_DataDir, port, 3,
            "--mode", "host", "--turns", "7", "--drop-after-turns", "1", "--outage", "3"));
        PeerProcess? joiner = null;
        try
        {
            string code = (await host.WaitForEvent("CODE ", PeerRun.StepTimeout)).Split(' ')[1];
            Assert.Matches("^[0-9]{4}$", code);
            joiner = PeerProcess.Start("joiner", PeerRun.Arguments("bob", m_DataDir, port, 4, "--mode", "join", "--code", code, "--turns", "7"));

            int?[] exits = await Task.WhenAll(host.WaitForExit(PeerRun.RunTimeout), joiner.WaitForExit(PeerRun.RunTimeout));
            Assert.True(exits[0] == 0 && exits[1] == 0, "exit codes " + exits[0] + "/" + exits[1] + "\n" + host.Output + "\n" + joiner.Output);

            string hostUser = PeerRun.UserOf(host);
            string joinerUser = PeerRun.UserOf(joiner);
            Assert.NotEqual(hostUser, joinerUser);
            Assert.Contains("JOINED " + code + " actor 2", joiner.Events);
            // The joiner took the master's lobby (code 1) and both then exchanged trees (code 0).
            Assert.True(joiner.IndexOf("WHOLEGAME Lobby adopted") >= 0, joiner.Output);
            Assert.True(PeerRun.AssertDigestsAgree(host, joiner) >= 8, host.Output + "\n" + joiner.Output);

            // The killed master's role went to the joiner; the host rejoined and was handed the whole game.
            int drop = host.IndexOf("DROP ");
            Assert.True(drop >= 0, host.Output);
            Assert.True(joiner.IndexOf("INACTIVE " + hostUser) >= 0 && joiner.IndexOf("MASTERSWITCH " + joinerUser) >= 0, joiner.Output);
            int restored = host.IndexOf("RESTORING Board");
            Assert.True(restored > drop && host.IndexOf("WHOLEGAME Board") > drop, host.Output);
            Assert.True(host.Events.Skip(drop).Contains("MASTER no"), host.Output);

            // Play went on after the rejoin, and both ended on the same state.
            Assert.Contains(host.Events.Skip(restored), e => e.StartsWith("DIGEST ", StringComparison.Ordinal));
            Assert.Equal(PeerRun.GoalOf(joiner), PeerRun.GoalOf(host));
        }
        finally
        {
            PeerRun.Dump(m_Output, host);
            if (joiner != null)
            {
                PeerRun.Dump(m_Output, joiner);
                joiner.Dispose();
            }
        }
    }
}

[Collection(PeerProcessCollection.NAME)]
public sealed class OnlineRoomPeerTests : IDisposable
{
    private readonly ITestOutputHelper m_Output;
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "tazun-peers-" + Guid.NewGuid().ToString("N")[..8]);

    public OnlineRoomPeerTests(ITestOutputHelper output)
    {
        m_Output = output;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_DataDir, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    [Fact]
    public async Task Two_processes_meet_by_matchmaking_fill_up_with_bots_play_turns_and_agree()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(1);
        int port = cluster.GatewayPorts[0];
        // The online lobby seats bots on timers: five times faster, the first comes after three seconds,
        // which leaves the second peer time to join.
        using PeerProcess first = PeerProcess.Start("first", PeerRun.Arguments("carol", m_DataDir, port, 5, "--mode", "online", "--turns", "2", "--time-scale", "5"));
        PeerProcess? second = null;
        try
        {
            string room = (await first.WaitForEvent("CREATED ", PeerRun.StepTimeout)).Split(' ')[1];
            second = PeerProcess.Start("second", PeerRun.Arguments("dave", m_DataDir, port, 6, "--mode", "online", "--turns", "2", "--time-scale", "5"));

            int?[] exits = await Task.WhenAll(first.WaitForExit(PeerRun.RunTimeout), second.WaitForExit(PeerRun.RunTimeout));
            Assert.True(exits[0] == 0 && exits[1] == 0, "exit codes " + exits[0] + "/" + exits[1] + "\n" + first.Output + "\n" + second.Output);

            Assert.Contains(first.Events, e => e == "MATCHMAKING");
            Assert.Contains(second.Events, e => e.StartsWith("JOINED " + room + " ", StringComparison.Ordinal));
            Assert.DoesNotContain(second.Events, e => e.StartsWith("CREATED ", StringComparison.Ordinal));
            Assert.True(second.IndexOf("WHOLEGAME Lobby adopted") >= 0, second.Output);
            Assert.True(PeerRun.AssertDigestsAgree(first, second) >= 4, first.Output + "\n" + second.Output);
            Assert.Equal(PeerRun.GoalOf(first), PeerRun.GoalOf(second));
            // The goal is two ended turns on the board, so board roots were exchanged.
            Assert.NotEqual("0", PeerRun.GoalOf(first).Split(' ')[1].Split('.')[1]);
        }
        finally
        {
            PeerRun.Dump(m_Output, first);
            if (second != null)
            {
                PeerRun.Dump(m_Output, second);
                second.Dispose();
            }
        }
    }
}
