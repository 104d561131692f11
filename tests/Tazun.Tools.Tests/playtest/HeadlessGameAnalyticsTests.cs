/*
 * Runs the desktop game in process without a window and compares the analytics file it leaves with
 * the game's own action history. The AfterFrame callback drives the run: it watches the captured
 * log for markers, issues the next command, and gathers the encounters, the seat and the data
 * store into locals. Once the run has returned, the test reads the file and pairs its events with
 * the ended encounters by position. The expected counters come from _MovesOf and _All, which walk
 * each encounter's tree of actions.
 */
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.App;
using Vesk.Analytics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Desktop;
using Tazun.Logic;
using Vesk.Engine;
using Xunit.Abstractions;

namespace Tazun.Tools.Tests.PlayTest;

/// <summary>
/// A game of bots played headless through the executable's own start, as the local play-test plan plays it, with
/// consent given on its consent screen: its analytics file holds one "EncounterEnded" per encounter played, each
/// with the counters of the local seat's moves in that encounter's history.
/// </summary>
public sealed class HeadlessGameAnalyticsTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Game seconds per frame: thirty frames make one second, so forty minutes come to about 72,000
    /// frames.
    /// </summary>
    const float STEP = 1f / 30f;
    /// <summary>
    /// The run quits after this many logged events, but a game that finishes sooner also ends it,
    /// so the assertions ask for one encounter at least.
    /// </summary>
    const int ENCOUNTERS = 2;

    // A bound on the game time it may take to reach the encounters (a whole game is 20 minutes or more).
    const int MAX_FRAMES = (int)(40 * 60 / STEP);

    /// <summary>
    /// A new folder for each instance, so no earlier run's profile or analytics lines can enter the
    /// counts.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tazun-tools-tests", "analytics-" + Guid.NewGuid().ToString("N"));

    sealed class Lines : ILogSink
    {
        readonly List<string> m_Lines = [];

        public void Write(ELogLevel level, string line)
        {
            // The list must not change while Seen or Count goes through it, so all three take the
            // same lock.
            lock (m_Lines)
            {
                m_Lines.Add(line);
            }
        }

        /// <summary>
        /// Searches the lines since the sink was added, so a marker stays seen once logged; the
        /// caller's step number is what keeps a command from being sent again.
        /// </summary>
        public bool Seen(string text)
        {
            lock (m_Lines)
            {
                return m_Lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        public int Count(string text)
        {
            lock (m_Lines)
            {
                return m_Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            // A folder that was never created raises a kind of IOException too, so cleanup does
            // not fail the test then.
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Each_encounter_of_a_played_game_writes_one_EncounterEnded_line_whose_counters_match_its_history()
    {
        var log = new Lines();
        var encounters = new List<EncounterGame>();
        string? seat = null;
        TazunDataStore? store = null;
        int step = 0;
        EngineLog.AddSink(log);
        int code;
        try
        {
            var options = new DesktopOptions { Headless = true, Frames = MAX_FRAMES, FrameTime = STEP, DataDir = m_Dir, Width = 1280, Height = 720 };
            code = DesktopApp.Run(options, (host, root) => new DesktopExtension
            {
                AfterFrame = () =>
                {
                    // Kept for after the run, when the drawn items' types are looked up.
                    store ??= root.DataStore;
                    // The plan's road: consent, the title, the main menu, a lobby of bots.
                    if (step == 0 && log.Seen(Tazun.VQA.VQA_GDPR_POPUP_REACHED))
                    {
                        VQACommands.GDPRPassAgreements();
                        step = 1;
                    }
                    else if (step == 1 && log.Seen(Tazun.VQA.VQA_TITLE_SCREEN_LOADED))
                    {
                        VQACommands.MuteAudio();
                        VQACommands.DisableFTUE(false);
                        VQACommands.GoToMainMenu();
                        step = 2;
                    }
                    else if (step == 2 && log.Seen(Tazun.VQA.VQA_MAIN_MENU_REACHED))
                    {
                        VQACommands.GoToLobby(EGameType.Simulation);
                        step = 3;
                    }

                    // Until a game is loaded there is nothing to gather, and the frame ends here.
                    if (root.GameController?.GameContext?.GameData is not { } game)
                    {
                        return;
                    }

                    // The first player is taken as the local seat; while the list is empty or the
                    // id null, the next frame tries again.
                    seat ??= game.Players is { Length: > 0 } players ? players[0]?.PlayerId : null;
                    // The same encounter shows up in many frames, so it is added once, by
                    // reference. The list thus keeps the order of play, which the pairing with the
                    // file's lines relies on.
                    if (game.EncounterGame is { } encounter && !encounters.Exists(e => ReferenceEquals(e, encounter)))
                    {
                        encounters.Add(encounter);
                    }

                    if (log.Count("Logging analytics event: 'EncounterEnded'") >= ENCOUNTERS || game.HasGameFinished())
                    {
                        host.Quit();
                    }
                },
            });
        }
        finally
        {
            // The sink list is shared by the process, so the sink is removed even when the run
            // throws.
            EngineLog.RemoveSink(log);
        }

        Assert.Equal(0, code);
        Assert.NotNull(seat);
        string file = Path.Combine(m_Dir, "profiles", "default", LocalFileAnalyticsHandler.FILE_NAME);
        Assert.True(File.Exists(file), "no analytics file: consent was not given, or nothing was written");
        List<JObject> ended = [.. File.ReadAllLines(file).Select(JObject.Parse).Where(static e => (string?)e["event"] == EncounterEndedEvent.NAME)];
        // An encounter still under way when the run quit is left out, as its end was not reached.
        List<EncounterGame> played = [.. encounters.Where(static e => e.Ended)];
        output.WriteLine(played.Count + " encounters ended, " + ended.Count + " EncounterEnded lines");
        Assert.True(played.Count >= 1, "no encounter was played within the bound");
        Assert.Equal(played.Count, ended.Count);

        for (int i = 0; i < played.Count; i++)
        {
            EncounterGame encounter = played[i];
            var parameters = (JObject)ended[i]["parameters"]!;
            output.WriteLine(encounter.EncounterGameMode + ": " + parameters.ToString(Newtonsoft.Json.Formatting.None));
            List<BaseAction> history = [.. _All(encounter.EncounterHistory.Actions)];
            List<ProvisionalActionBase> moves = _MovesOf(encounter, seat!);
            // A counter missing from the event reads as 0, so it matches a history with no such
            // move.
            double Count(string counter) => parameters[counter]?.Value<double>() ?? 0;

            // Single also demands that the history hold exactly one phase end.
            Assert.Equal(history.OfType<ActionEncounterPhaseEnded>().Single().Won, parameters["Won"]?.Value<bool>());
            Assert.Equal(encounter.EncounterGameMode.ToString(), parameters["EncounterGameMode"]?.Value<string>());
            Assert.Equal(moves.OfType<ActionAttackDanger>().Count(), Count("ItemAttackDanger"));
            Assert.Equal(moves.OfType<ActionGiftMagic>().Count(g => g.RecipientId != seat), Count("FlasksGifted"));
            Assert.Equal(moves.OfType<ActionGiftMagic>().Count(g => g.RecipientId == seat), Count("FlasksGiftedSelf"));
            Assert.Equal(moves.OfType<ActionActivateTeamUp>().Count(), Count("TeamUpActivated"));
            Assert.Equal(moves.OfType<ActionActivateToken>().Count(), Count("TokenActivated"));
            // Counted over the whole history, whoever the player, unlike the counters taken from
            // the seat's moves.
            Assert.Equal(history.OfType<ActionActivateKorrow>().Count(), Count("KorrowActivated"));
            Assert.Equal(history.OfType<ActionRaiseTazunLevel>().Count(r => r.SetTrapped && r.PlayerId == seat), Count("TimesTrapped"));
            // Draws with no item id, or with an id the store does not know, count for neither
            // type.
            int Drawn(Item.EItemType type) => moves.OfType<ActionDrawItem>().Count(d => !string.IsNullOrEmpty(d.ItemId) && store!.GetItem(d.ItemId)?.Type == type);
            Assert.Equal(Drawn(Item.EItemType.Magic), Count("FlasksDrawn"));
            Assert.Equal(Drawn(Item.EItemType.Shield), Count("ShieldsDrawn"));
        }
    }

    /// <summary>
    /// Depth first, each action before its consequences: A with consequences B and D, where B led
    /// to C, gives A, B, C, D.
    /// </summary>
    static IEnumerable<BaseAction> _All(IEnumerable<BaseAction> roots)
    {
        foreach (BaseAction a in roots)
        {
            yield return a;
            foreach (BaseAction c in _All(a.Consequences))
            {
                yield return c;
            }
        }
    }

    // The seat's moves the master carried out: an acknowledged wrapper's move, or the master's own move as itself.
    static List<ProvisionalActionBase> _MovesOf(EncounterGame encounter, string playerId)
    {
        var found = new List<ProvisionalActionBase>();
        foreach (BaseAction action in _All(encounter.EncounterHistory.Actions))
        {
            // The wrapped move is read from the wrapper because _All follows only Consequences. An
            // unsuccessful wrapper does not add its move here.
            if (action is ActionAcknowledgementWrapper { Success: true } ack && ack.Action.PlayerId == playerId)
            {
                found.Add(ack.Action);
            }
            else if (action is ProvisionalActionBase move && move.PlayerId == playerId)
            {
                found.Add(move);
            }
        }

        return found;
    }
}
