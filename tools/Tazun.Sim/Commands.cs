/*
 * Runs simulated games from the command line and turns what happened into tables and an exit code.
 * Generate looks for a game that fires given triggers and proves its save can be restored; Bench
 * measures speed; Check and Fuzz report failures seed by seed; TutorialScript records a game to a
 * file. The first four refuse bad arguments, then load the content once through _LoadContent, then
 * install a LogCounter, whose errors are summed up at the end. Bench, Check and Fuzz hand a
 * function of content and seed to _WithProgress, which has SeedRunner run it over the seeds on
 * several threads. An exception in one seed comes back as that seed's Error and is counted with
 * the results.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine.Storage;
using static Tazun.Logic.GenerateGameTriggers;

namespace Tazun.Sim;

/// <summary>The tool's three commands. Exit codes: 0 success, 1 a failure (or no trigger fired), 2 bad arguments.</summary>
public static class Commands
{
    const int BAD_ARGUMENTS = 2;
    /// <summary>
    /// Played by Bench before measuring, on top of the games asked for.
    /// </summary>
    const int WARM_UP_GAMES = 40;

    public sealed record GenerateArgs(string[] Triggers, int Seed, bool Linear, int Attempts, bool List, string? Profile, string? DataDir, string Content, int MaxUpdates);

    /// <summary>
    /// The all-cores switch wins over a given number, which is then ignored.
    /// </summary>
    public static int Threads(int threads, bool allCores) => allCores ? Environment.ProcessorCount : threads;

    /// <summary>
    /// The content of <paramref name="contentRoot"/>, or null after saying on the error output why that
    /// folder cannot be used (a bad --content is a bad argument, not a crash).
    /// </summary>
    static SimulationContent? _LoadContent(string contentRoot)
    {
        try
        {
            return SimulationContent.Load(contentRoot);
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A ContentException wrapped in an InvalidOperationException is reported by its own
            // message, because that one names the trouble with the content. Exception types
            // outside the filter are not caught here.
            Console.Error.WriteLine("--content " + contentRoot + " cannot be used: " + (e is InvalidOperationException { InnerException: ContentException inner } ? inner.Message : e.Message));
            return null;
        }
    }

    /// <summary>
    /// Numbers are written the same on every machine, with a point for decimals, so output can be
    /// compared or parsed.
    /// </summary>
    static CultureInfo Inv => CultureInfo.InvariantCulture;

    static string F(double value, string format) => value.ToString(format, Inv);

    /// <summary>
    /// Returns 0 only after the game was found, saved, read back and restored; 1 when no trigger
    /// fired or the save is missing or unreadable; 2 for bad arguments, data folder or content.
    /// </summary>
    public static int Generate(GenerateArgs a)
    {
        // Comes before the checks, so --list works without a trigger and without loading content.
        if (a.List)
        {
            foreach (string name in Names())
            {
                Console.WriteLine(name);
            }

            return 0;
        }

        string? problem = a.Attempts < 1 ? "--attempts must be 1 or more"
            : a.Triggers.Length == 0 ? "name at least one --trigger (see --list)"
            : a.MaxUpdates < 1 ? "--max-updates must be 1 or more"
            : null;
        // Empty when no trigger was named, so that case is reported by the chain above. Unknown
        // names are gathered and reported together, not one per run.
        string[] unknown = [.. a.Triggers.Where(static t => Find(t) is null)];
        if (problem is null && unknown.Length > 0)
        {
            problem = "no trigger named " + string.Join(", ", unknown) + " (see --list)";
        }

        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return BAD_ARGUMENTS;
        }

        try
        {
            // A static setting for the whole process, so it is made before content is loaded or a
            // game generated. A profile or folder it rejects with an ArgumentException counts as a
            // bad argument.
            DataPaths.Current = DataPaths.Create(a.Profile, a.DataDir);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return BAD_ARGUMENTS;
        }

        if (_LoadContent(a.Content) is not { } content)
        {
            return BAD_ARGUMENTS;
        }

        // Installed after the content has loaded, so the summary is about the attempts.
        LogCounter log = LogCounter.Install();
        var options = new QuickGame.GenerateGameOptions
        {
            GenerateGameTriggers = [.. a.Triggers.Select(static t => new ActionTrigger(t))],
            MaxAttempts = a.Attempts,
            Seed = a.Seed,
            LinearSeed = a.Linear,
        };

        // Filled by the callback given to RunAttempts. It stays null when the callback is never
        // called, which the code below treats like an outcome without a game.
        QuickGame.GenerationOutcome? outcome = null;
        AnsiConsole.Status().Start("Generating", ctx =>
        {
            // The loop is here to drive the enumeration to its end: the items are dropped, and the
            // result arrives through the captured variable. The second callback just refreshes the
            // status line.
            foreach (object? _ in QuickGame.RunAttempts(content, options, o => outcome = o, (attempt, s) =>
                ctx.Status(string.Format(Inv, "Attempt {0}/{1}, seed {2}", attempt, a.Attempts, s))))
            {
            }
        });

        var table = new Table().AddColumn("Triggers").AddColumn("Seeds tried").AddColumn("Result");
        string tried = string.Join(", ", outcome?.SeedsTried ?? []);
        // The seeds tried are shown in this case too, so a failed search can be told apart from
        // one that never began.
        if (outcome?.Game is not { } generated)
        {
            table.AddRow(Markup.Escape(string.Join(" + ", a.Triggers)), tried, "[red]no trigger fired[/]");
            AnsiConsole.Write(table);
            _WriteLogSummary(log);
            return 1;
        }

        string? path = SaveGameUtils.GetSavePath(GenerateGameLogic.GENERATED_SAVE_NAME);
        LoadGameLogic2.ActionSpecifier at = generated.Options.FeedbackResumeActionSpecifier;
        table.AddRow(Markup.Escape(string.Join(" + ", a.Triggers)), tried, string.Format(Inv, "[green]seed {0}[/]: action {1} at {2}", outcome.Seed, generated.Options.FeedbackResumeActionId, Markup.Escape(at.ToString())));
        AnsiConsole.Write(table);
        // Written with Console and not into the table, where a long path may be wrapped to the
        // width of the console. Each value stays on one line after its label.
        Console.WriteLine("seed: " + outcome.Seed.ToString(Inv));
        Console.WriteLine("saved: " + (path is not null && File.Exists(path) ? path : "(not written)"));
        _WriteLogSummary(log);
        // A game was found, but without a file on disk there is nothing to verify, so the command
        // still fails.
        if (path is null || !File.Exists(path))
        {
            return 1;
        }

        // The file must load as a save does, and restore by replay.
        LoadGameData? back = SaveGameUtils.LoadGame(path);
        // Covers both a file that gives no save at all and a save without game data.
        if (back?.GameData is not { } saved)
        {
            Console.Error.WriteLine("the saved game could not be read back");
            return 1;
        }

        // Marked as a simulation before the replay begins. The 0 below is reached once Restore has
        // returned without throwing.
        saved.IsSimulation = true;
        SimulationCheck.Restore(content, saved);
        return 0;
    }

    /// <summary>
    /// What a worker hands back for one game. Seconds is that game's own time on its thread, so the
    /// sum over the games is larger than the wall time when threads run side by side.
    /// </summary>
    sealed record BenchGame(SimulationSummary Summary, double Seconds);

    /// <summary>
    /// Loads, warms up, resets the counters, then measures; each step must stay in that order or
    /// loading and compiling would be part of the figures.
    /// </summary>
    public static int Bench(int games, int firstSeed, int threads, string contentRoot, int maxUpdates, bool logSummary = false)
    {
        if (games < 1 || threads < 1 || maxUpdates < 1)
        {
            Console.Error.WriteLine("--games, --threads and --max-updates must be 1 or more");
            return BAD_ARGUMENTS;
        }

        if (_LoadContent(contentRoot) is not { } content)
        {
            return BAD_ARGUMENTS;
        }

        LogCounter log = LogCounter.Install();
        // With a first seed of 1 and 200 games the measured seeds are 1 to 200 and the warm-up
        // plays 201 to 240, so no measured game has been played before.
        int[] seeds = [.. Enumerable.Range(firstSeed, games)];

        // One store for every worker (loaded above), before any clock runs.

        // A few games first, untimed (seeds past the measured ones): the JIT reaches its optimised code
        // and the content's lookups fill before the figures start.
        SeedRunner.Run([.. Enumerable.Range(firstSeed + games, WARM_UP_GAMES)], threads, content, (c, s) => new SimulatedGame(c, s).Run(null, maxUpdates));

        // The log figures are the measured games' alone.
        log.Reset();
        // Added as a sink after the warm-up for the same reason, and null when no summary was
        // asked for.
        LogSummary? summary = null;
        if (logSummary)
        {
            summary = new LogSummary();
            Vesk.Engine.EngineLog.AddSink(summary);
        }

        // The clock starts once every worker is running, so the figures are the games' alone.
        var clock = new Stopwatch();
        SeedRunner.Outcome<BenchGame>[] results = _WithProgress("Playing", seeds, threads, content, clock.Start, (c, s) =>
        {
            // This counter belongs to the current thread, so games on other workers do not disturb
            // it. Both readings must be taken on the thread that plays the game.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            var game = new SimulatedGame(c, s);
            ESimulationEnd end = game.Run(null, maxUpdates);
            // Time and allocation are read before Summarise runs, so the cost of summing up is not
            // charged to the game. Building the game is included in both.
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return new BenchGame(SimulationCheck.Summarise(game, end, allocated), seconds);
        });
        // Read once all seeds are done.
        double wall = clock.Elapsed.TotalSeconds;

        // Failed games have no value and are left out of the means and rates; they appear in the
        // errors instead.
        BenchGame[] done = [.. results.Where(static r => r.Value is not null).Select(static r => r.Value!)];
        var errors = results.Where(static r => r.Error is not null).ToList();
        int capped = done.Count(static g => g.Summary.End == ESimulationEnd.UpdateCap);
        // A sum of elapsed times, not processor time from the system. For 100 games of 0.4 s on 8
        // threads in 5 s of wall time it is 40, which gives 20 games per second, 2.5 per thread
        // and 400 ms per game.
        double cpu = done.Sum(static g => g.Seconds);

        var figures = new Table().Title("Simulated games").AddColumn("Figure").AddColumn(new TableColumn("Value").RightAligned());
        figures.AddRow("Games", done.Length.ToString(Inv));
        figures.AddRow("Worker threads", threads.ToString(Inv));
        figures.AddRow("Wall time (s)", F(wall, "0.00"));
        // The lower bound keeps the division finite: with no finished game the rate is 0 and not
        // NaN.
        figures.AddRow("Games per second", F(done.Length / Math.Max(wall, 1e-9), "0.0"));
        figures.AddRow("Games per second per thread", F(done.Length / Math.Max(cpu, 1e-9), "0.0"));
        figures.AddRow("Milliseconds per game (mean)", F(cpu * 1000 / Math.Max(1, done.Length), "0.0"));
        // Average and Max throw on an empty sequence; DefaultIfEmpty puts in a single 0, so a run
        // in which each game failed still prints its table.
        figures.AddRow("Updates per game (mean)", F(done.Select(static g => (double)g.Summary.Updates).DefaultIfEmpty().Average(), "0"));
        figures.AddRow("Updates per game (max)", done.Select(static g => g.Summary.Updates).DefaultIfEmpty().Max().ToString(Inv));
        figures.AddRow("Allocated per game (mean, KB)", F(done.Select(static g => g.Summary.AllocatedBytes / 1024.0).DefaultIfEmpty().Average(), "0"));
        // Won can be null, and null equals neither true nor false. Won and lost together may
        // therefore be fewer than the games played.
        figures.AddRow("Games won", done.Count(static g => g.Summary.Won == true).ToString(Inv));
        figures.AddRow("Games lost", done.Count(static g => g.Summary.Won == false).ToString(Inv));
        figures.AddRow("Games that hit the update cap", capped == 0 ? "0" : "[red]" + capped.ToString(Inv) + "[/]");
        figures.AddRow("Games that failed", errors.Count == 0 ? "0" : "[red]" + errors.Count.ToString(Inv) + "[/]");
        figures.AddRow("Errors logged", log.Errors.ToString(Inv));
        figures.AddRow("Warnings logged", log.Warnings.ToString(Inv));
        AnsiConsole.Write(figures);

        var modes = new Table().Title("Encounters by mode").AddColumn("Mode").AddColumn(new TableColumn("Played").RightAligned())
            .AddColumn(new TableColumn("Won").RightAligned()).AddColumn(new TableColumn("Lost").RightAligned()).AddColumn(new TableColumn("Won share").RightAligned());
        // ANY is skipped, and the other modes get a row even when nobody played them.
        foreach (Encounter.EGameMode mode in Enum.GetValues<Encounter.EGameMode>().Where(static m => m != Encounter.EGameMode.ANY))
        {
            int won = done.Sum(g => g.Summary.Encounters.Count(e => e.Mode == mode && e.Won));
            int lost = done.Sum(g => g.Summary.Encounters.Count(e => e.Mode == mode && !e.Won));
            // Three won and one lost give 75%. A mode without encounters shows a dash, as its
            // share would be 0 divided by 0.
            modes.AddRow(mode.ToString(), (won + lost).ToString(Inv), won.ToString(Inv), lost.ToString(Inv), won + lost == 0 ? "-" : F(100.0 * won / (won + lost), "0") + "%");
        }

        AnsiConsole.Write(modes);
        // Ten at most, so a fault common to all seeds does not flood the console; the full number
        // is in the table above.
        foreach (SeedRunner.Outcome<BenchGame> e in errors.Take(10))
        {
            AnsiConsole.MarkupLine("[red]seed {0}[/]: {1}", e.Seed, Markup.Escape(e.Error!.GetType().Name + ": " + e.Error.Message));
        }

        if (summary is not null)
        {
            // The sink is taken out before its lines are read, so nothing more is added while they
            // are listed.
            Vesk.Engine.EngineLog.RemoveSink(summary);
            var lines = new Table().Title("Warnings and errors logged (numbers masked as #)").AddColumn("Level").AddColumn(new TableColumn("Count").RightAligned()).AddColumn("Line");
            foreach ((Vesk.Engine.ELogLevel level, string text, int count) in summary.Lines)
            {
                lines.AddRow(level == Vesk.Engine.ELogLevel.Error ? "[red]Error[/]" : "[yellow]Warning[/]", count.ToString(Inv), Markup.Escape(text));
            }

            if (summary.Lines.Count == 0)
            {
                lines.AddRow("-", "0", "(none)");
            }

            AnsiConsole.Write(lines);
        }

        _WriteLogSummary(log);
        // Lost games and logged errors do not fail the run; a game that threw or ran into the
        // update cap does.
        return errors.Count > 0 || capped > 0 ? 1 : 0;
    }

    public static int Check(string seedText, int threads, string contentRoot, int maxUpdates, int pauseEvery = 10)
    {
        // The seeds are parsed first, so their message wins. When they are fine and a number is
        // not, problem is null and the general text is printed.
        if (!TryParseSeeds(seedText, out List<int> seeds, out string? problem) || threads < 1 || maxUpdates < 1 || pauseEvery < 1)
        {
            Console.Error.WriteLine(problem ?? "--threads, --max-updates and --pause-every must be 1 or more");
            return BAD_ARGUMENTS;
        }

        if (_LoadContent(contentRoot) is not { } content)
        {
            return BAD_ARGUMENTS;
        }

        LogCounter log = LogCounter.Install();
        var clock = Stopwatch.StartNew();
        // No start callback is needed: the clock is already running, and the time shown is for the
        // whole command rather than a measurement of the games.
        SeedRunner.Outcome<SimulationCheck.Result>[] results = _WithProgress("Checking", seeds, threads, content, null, (c, s) => SimulationCheck.Run(c, s, maxUpdates, pauseEvery: pauseEvery));

        // One row per failure, not per seed: a seed may add several from its result, or a single
        // one when it threw.
        var failures = new List<(int Seed, string Why)>();
        foreach (SeedRunner.Outcome<SimulationCheck.Result> r in results)
        {
            if (r.Error is not null)
            {
                failures.Add((r.Seed, r.Error.GetType().Name + ": " + r.Error.Message));
            }
            else
            {
                failures.AddRange(r.Value!.Failures.Select(f => (r.Seed, f)));
            }
        }

        var summary = new Table().Title("Determinism check").AddColumn("Figure").AddColumn(new TableColumn("Value").RightAligned());
        summary.AddRow("Seeds", seeds.Count.ToString(Inv));
        // A seed that threw has no value and counts as not passed; in the sums below it adds 0.
        summary.AddRow("Seeds passed", results.Count(static r => r.Value?.Passed ?? false).ToString(Inv));
        summary.AddRow("Failures", failures.Count == 0 ? "[green]0[/]" : "[red]" + failures.Count.ToString(Inv) + "[/]");
        summary.AddRow("Trees mirrored to the peer", results.Sum(static r => r.Value?.Summary.Roots ?? 0).ToString(Inv));
        summary.AddRow("Games won / lost", results.Count(static r => r.Value?.Summary.Won == true).ToString(Inv) + " / " + results.Count(static r => r.Value?.Summary.Won == false).ToString(Inv));
        summary.AddRow("Board autosaves restored", results.Sum(static r => r.Value?.SavePoints ?? 0).ToString(Inv));
        summary.AddRow("Encounter (pause) autosaves restored", results.Sum(static r => r.Value?.PauseSavePoints ?? 0).ToString(Inv));
        summary.AddRow("Restored games played on to the end", results.Sum(static r => r.Value?.Continued ?? 0).ToString(Inv));
        summary.AddRow("Time (s)", F(clock.Elapsed.TotalSeconds, "0.0"));
        AnsiConsole.Write(summary);

        _WriteBySeed("Failures", "What failed", failures);

        _WriteLogSummary(log);
        return failures.Count == 0 ? 0 : 1;
    }

    public static int Fuzz(string seedText, int threads, string contentRoot, int mutations, int runEvery, int saveMutations, int maxUpdates)
    {
        // Unlike the other numbers, the two mutation counts may be 0, which asks for no damage of
        // that kind.
        if (!TryParseSeeds(seedText, out List<int> seeds, out string? problem) || threads < 1 || mutations < 0 || runEvery < 1 || saveMutations < 0 || maxUpdates < 1)
        {
            Console.Error.WriteLine(problem ?? "--threads, --run-every and --max-updates must be 1 or more; --mutations and --save-mutations 0 or more");
            return BAD_ARGUMENTS;
        }

        if (_LoadContent(contentRoot) is not { } content)
        {
            return BAD_ARGUMENTS;
        }

        LogCounter log = LogCounter.Install();
        var clock = Stopwatch.StartNew();
        SeedRunner.Outcome<ReceivedTreeFuzz.Result>[] results = _WithProgress("Damaging", seeds, threads, content, null, (c, s) => ReceivedTreeFuzz.Run(c, s, mutations, runEvery, saveMutations, maxUpdates));
        var faults = new List<(int Seed, string Why)>();
        foreach (SeedRunner.Outcome<ReceivedTreeFuzz.Result> r in results)
        {
            if (r.Error is not null)
            {
                faults.Add((r.Seed, r.Error.GetType().Name + ": " + r.Error.Message));
            }
            else
            {
                faults.AddRange(r.Value!.Faults.Select(f => (r.Seed, f)));
            }
        }

        // Adds up one figure over the seeds that gave a result; seeds that threw add nothing here
        // and are listed among the faults.
        int Sum(Func<ReceivedTreeFuzz.Result, int> figure) => results.Sum(r => r.Value is { } v ? figure(v) : 0);
        var summary = new Table().Title("Damaged trees and saves").AddColumn("Figure").AddColumn(new TableColumn("Value").RightAligned());
        summary.AddRow("Seeds", seeds.Count.ToString(Inv));
        summary.AddRow("Real roots taken by the peer", Sum(static r => r.Roots).ToString(Inv));
        summary.AddRow("Damaged trees tried", Sum(static r => r.Trees).ToString(Inv));
        summary.AddRow("  refused by the reader", Sum(static r => r.RefusedAtRead).ToString(Inv));
        summary.AddRow("  refused by the checks", Sum(static r => r.Refused).ToString(Inv));
        summary.AddRow("  taken (harmless damage)", Sum(static r => r.Accepted).ToString(Inv));
        summary.AddRow("  taken and run on a copy", Sum(static r => r.AcceptedRun).ToString(Inv));
        summary.AddRow("Damaged saves tried", Sum(static r => r.Saves).ToString(Inv));
        summary.AddRow("  refused before the replay", Sum(static r => r.SavesRefused).ToString(Inv));
        summary.AddRow("  refused during the replay", Sum(static r => r.SavesRefusedInReplay).ToString(Inv));
        summary.AddRow("  loaded (harmless damage)", Sum(static r => r.SavesLoaded).ToString(Inv));
        // These four rows are wanted at 0 and turn red otherwise, while the counts above them are
        // plain information.
        summary.AddRow("Crashes", _Zero(Sum(static r => r.Crashes)));
        summary.AddRow("Checked trees failing half way", _Zero(Sum(static r => r.HalfApplied)));
        summary.AddRow("Taken from a member without a seat", _Zero(Sum(static r => r.AcceptedFromIntruder)));
        summary.AddRow("Refusals that changed the game", _Zero(Sum(static r => r.RefusalsThatChangedState)));
        summary.AddRow("Time (s)", F(clock.Elapsed.TotalSeconds, "0.0"));
        AnsiConsole.Write(summary);
        _WriteBySeed("Faults", "What happened", faults);

        _WriteLogSummary(log);
        // An empty fault list is not enough: each result must also say it passed, and a seed
        // without a result counts as not passed.
        return faults.Count == 0 && results.All(static r => r.Value?.Passed ?? false) ? 0 : 1;
    }

    /// <summary>A table of what went wrong, seed by seed (the first 50); nothing when nothing did.</summary>
    static void _WriteBySeed(string title, string column, List<(int Seed, string Why)> rows)
    {
        if (rows.Count == 0)
        {
            return;
        }

        var table = new Table().Title(title).AddColumn("Seed").AddColumn(column);
        foreach ((int s, string why) in rows.Take(50))
        {
            table.AddRow(s.ToString(Inv), Markup.Escape(why));
        }

        AnsiConsole.Write(table);
    }

    static string _Zero(int n) => n == 0 ? "[green]0[/]" : "[red]" + n.ToString(Inv) + "[/]";

    /// <summary>Seeds as numbers and inclusive ranges separated by commas ("1-200", "3,7,10-12").</summary>
    /// <summary>Records the scripted tutorial game from the first seed (seed, seed + 1, ...) whose game gives one.</summary>
    public static int TutorialScript(int seed, int attempts, string contentRoot, int humanMoves, int maxEncounterActions, string outFile)
    {
        SimulationContent content = SimulationContent.Load(contentRoot);
        // Fewer than one attempt counts as one. Seed 5 with 3 attempts tries 5, 6 and 7 and stops
        // at the first that gives a recording.
        for (int s = seed; s < seed + Math.Max(1, attempts); s++)
        {
            if (FTUEScriptRecorder.Record(content, s, humanMoves, maxEncounterActions) is not { } recording)
            {
                AnsiConsole.MarkupLine("seed " + s.ToString(CultureInfo.InvariantCulture) + ": [yellow]no recording[/]");
                continue;
            }

            // The path is made full first because a bare file name has an empty folder part, which
            // CreateDirectory refuses.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
            // Written with the serializer of ordinary saves, so the recording has the format of a
            // saved game. An existing file is replaced.
            File.WriteAllBytes(outFile, SaveGameUtils.GetSaveGameSerializer().Serialize(recording));
            AnsiConsole.MarkupLine(string.Format(CultureInfo.InvariantCulture, "seed {0}: [green]{1} board and {2} encounter actions[/] written to {3}",
                s, recording.GameData!.GameHistory.Actions.Count, recording.GameData.EncounterGame!.EncounterHistory.Actions.Count, Markup.Escape(outFile)));
            return 0;
        }

        AnsiConsole.MarkupLine("[red]no seed gave a recording[/]");
        return 1;
    }

    public static bool TryParseSeeds(string text, out List<int> seeds, out string? problem)
    {
        // Both are set before parsing. After a failure the list may already hold the seeds of
        // earlier parts, so use it only when true is returned.
        seeds = [];
        problem = null;
        // Null text is taken as empty, and blank parts are dropped: "1,,2" gives 1 and 2.
        foreach (string part in (text ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character so that a leading minus is read as a sign.
            // In "-5--2" the dash is found at index 2, giving -5 to -2; in "-5" none is found and
            // it is a single seed.
            int dash = part.IndexOf('-', 1);
            if (dash > 0
                && int.TryParse(part[..dash], NumberStyles.Integer, Inv, out int from)
                && int.TryParse(part[(dash + 1)..], NumberStyles.Integer, Inv, out int to)
                && to >= from && to - from < 1_000_000)
            {
                // Both ends are included: "10-12" adds 10, 11 and 12. The size test above accepts
                // "1-1000000" and refuses "1-1000001", which keeps a slip of the keyboard from
                // filling memory.
                for (int s = from; s <= to; s++)
                {
                    seeds.Add(s);
                }
            }
            else if (dash < 0 && int.TryParse(part, NumberStyles.Integer, Inv, out int single))
            {
                // Order and repeats are kept, so "3,3" runs seed 3 twice.
                seeds.Add(single);
            }
            else
            {
                // Also reached by a range that runs backwards, such as "10-5", or is too long: it
                // has a dash, so it is not tried as a single number.
                problem = "not a seed or range of seeds: " + part;
                return false;
            }
        }

        // Text that is empty or holds nothing but commas gets through the loop without an error
        // and is caught here.
        if (seeds.Count == 0)
        {
            problem = "no seeds given";
            return false;
        }

        return true;
    }

    static SeedRunner.Outcome<T>[] _WithProgress<T>(string what, IReadOnlyList<int> seeds, int threads, SimulationContent content, System.Action? started, Func<SimulationContent, int, T> work)
    {
        // Progress.Start takes an action without a result here, so the outcomes leave the lambda
        // through this variable.
        SeedRunner.Outcome<T>[] results = [];
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                ProgressTask task = ctx.AddTask(what + " " + seeds.Count.ToString(Inv) + " seeds", maxValue: seeds.Count);
                // The bar moves one step for each callback from SeedRunner. The started callback
                // is passed through untouched; Bench uses it to start its clock.
                results = SeedRunner.Run(seeds, threads, content, work, _ => task.Increment(1), started);
            });
        return results;
    }

    static void _WriteLogSummary(LogCounter log)
    {
        // Warnings alone print nothing here.
        if (log.Errors == 0)
        {
            return;
        }

        AnsiConsole.MarkupLine("[yellow]{0} errors logged; the first:[/]", log.Errors);
        foreach (string line in log.FirstErrors.Take(5))
        {
            // WriteLine does not read markup, so square brackets in a log line need no escaping.
            AnsiConsole.WriteLine("  " + line);
        }
    }
}
