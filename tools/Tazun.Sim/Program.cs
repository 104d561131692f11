/*
 * Builds a command line of six subcommands and runs the one that the arguments name. Options are
 * declared first, then added to a command's initializer, and the command's action reads them back
 * from the parse result and hands plain values to a method of Commands. Some option objects, such
 * as the ones for content, seeds and threads, belong to several commands, so changing a default or
 * description changes it for each of them. A new option has to be both listed in the initializer,
 * so that the parser accepts it, and read in the action.
 */
using System.CommandLine;
using Tazun.Sim;

// The default is relative to the program's own folder, so it does not depend on the directory the
// tool is started from.
var content = new Option<string>("--content") { Description = "Content folder the games read", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "content") };
// A limit in game time, not real time: at 0.1 s a tick, 600 updates are 60 seconds of play.
var maxUpdates = new Option<int>("--max-updates") { Description = "Updates (0.1 s ticks) after which a game counts as stuck", DefaultValueFactory = _ => Tazun.Logic.SimulatedGame.MAX_UPDATES };
var threads = new Option<int>("--threads") { Description = "Worker threads (sharing one loaded content)", DefaultValueFactory = _ => 1 };
var allCores = new Option<bool>("--all-cores") { Description = "One worker thread per processor core" };

// generate
var trigger = new Option<string[]>("--trigger", "-t") { Description = "A trigger by name; several must all fire on one action (see --list)", AllowMultipleArgumentsPerToken = true };
// No default factory, so leaving it out gives 0, and the actions cannot tell that from an explicit
// --seed 0.
var seed = new Option<int>("--seed") { Description = "Seed of the first attempt (0 without --linear: the current millisecond)" };
var linear = new Option<bool>("--linear") { Description = "Next seed = seed + 1 instead of a drawn one" };
// Shared with tutorial-script, so the default of 10 holds there too.
var attempts = new Option<int>("--attempts") { Description = "Simulated games to try", DefaultValueFactory = _ => 10 };
var list = new Option<bool>("--list") { Description = "List the trigger names and exit" };
var profile = new Option<string?>("--profile") { Description = "Player profile whose saved-games folder gets the save" };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves instead of the user's data folder" };
var generate = new Command("generate", "Play four-bot games until the triggers fire on one action, then save that moment as the \"generated\" game")
{
    trigger, seed, linear, attempts, list, profile, dataDir, content, maxUpdates,
};
// The arguments go by position, and seed, attempts and the update limit are all int, so swapping
// two of them still compiles. A missing trigger becomes an empty array, which lets --list run
// without one. The content value has a default, hence the null-forgiving mark.
generate.SetAction(r => Commands.Generate(new Commands.GenerateArgs(
    r.GetValue(trigger) ?? [], r.GetValue(seed), r.GetValue(linear), r.GetValue(attempts), r.GetValue(list), r.GetValue(profile), r.GetValue(dataDir), r.GetValue(content)!, r.GetValue(maxUpdates))));

// bench
var games = new Option<int>("--games", "-n") { Description = "Number of games", DefaultValueFactory = _ => 100 };
var firstSeed = new Option<int>("--first-seed") { Description = "Seed of the first game; the others follow", DefaultValueFactory = _ => 1 };
var logSummary = new Option<bool>("--log-summary") { Description = "List every distinct warning and error line of the measured games, numbers masked, with counts" };
var bench = new Command("bench", "Play seeded four-bot games headless and report speed, length, allocations and results")
{
    games, firstSeed, threads, allCores, content, maxUpdates, logSummary,
};
// Commands.Threads turns --threads and --all-cores into the single worker count that is passed on;
// check and fuzz do the same.
bench.SetAction(r => Commands.Bench(r.GetValue(games), r.GetValue(firstSeed), Commands.Threads(r.GetValue(threads), r.GetValue(allCores)), r.GetValue(content)!, r.GetValue(maxUpdates), r.GetValue(logSummary)));

// check
var seeds = new Option<string>("--seeds", "-s") { Description = "Seeds to check: numbers and ranges, for example 1-200 or 3,7,10-12", DefaultValueFactory = _ => "1-20" };
var pauseEvery = new Option<int>("--pause-every") { Description = "Restore the pause autosave of every Nth encounter root without a waiting move (always at an encounter's end); 1 checks them all", DefaultValueFactory = _ => 10 };
var check = new Command("check", "For each seed: the same seed twice gives the same save; a peer fed every tree as sent agrees after every root; ids are unique; the restore by replay agrees, of the final save, of every board autosave and of pause autosaves in encounters, and each restored board autosave plays on to the end")
{
    seeds, threads, allCores, content, maxUpdates, pauseEvery,
};
check.SetAction(r => Commands.Check(r.GetValue(seeds)!, Commands.Threads(r.GetValue(threads), r.GetValue(allCores)), r.GetValue(content)!, r.GetValue(maxUpdates), r.GetValue(pauseEvery)));

// fuzz
var mutations = new Option<int>("--mutations") { Description = "Damaged copies tried of every root a game originates", DefaultValueFactory = _ => 3 };
var runEvery = new Option<int>("--run-every") { Description = "Of the damaged trees the checks take, run every Nth on a copy of the peer", DefaultValueFactory = _ => 4 };
var saveMutations = new Option<int>("--save-mutations") { Description = "Damaged copies tried of each game's final save", DefaultValueFactory = _ => 40 };
var fuzz = new Command("fuzz", "For each seed: damage every tree a game originates and its final save in seeded ways; no reader, check, load or frame may throw, no checked tree may fail half way, no member without a seat may have a tree taken")
{
    seeds, threads, allCores, content, maxUpdates, mutations, runEvery, saveMutations,
};
// Here the update limit comes last, after the three mutation settings, while check passes it
// before its own setting. All four are int, so the compiler does not catch a wrong order.
fuzz.SetAction(r => Commands.Fuzz(r.GetValue(seeds)!, Commands.Threads(r.GetValue(threads), r.GetValue(allCores)), r.GetValue(content)!, r.GetValue(mutations), r.GetValue(runEvery), r.GetValue(saveMutations), r.GetValue(maxUpdates)));

// tutorial-script
var humanMoves = new Option<int>("--human-moves") { Description = "Encounter moves seat 0 must have made when the recording stops", DefaultValueFactory = _ => 8 };
var maxEncounterActions = new Option<int>("--max-encounter-actions") { Description = "An encounter longer than this before the moves are made is skipped", DefaultValueFactory = _ => 400 };
// Unlike the default of --content, this path is relative to the working directory, so the place
// the tool is started from decides where the recording lands.
var outFile = new Option<string>("--out") { Description = "Where the recording is written", DefaultValueFactory = _ => Path.Combine("content", Tazun.Logic.FTUEScriptRecorder.ContentPath) };
// Does not list --max-updates, so the parser rejects that option here.
var tutorial = new Command("tutorial-script", "Record the scripted tutorial game: a seeded game's board up to its first encounter and that encounter until seat 0 has made enough moves")
{
    seed, attempts, content, humanMoves, maxEncounterActions, outFile,
};
tutorial.SetAction(r => Commands.TutorialScript(r.GetValue(seed), r.GetValue(attempts), r.GetValue(content)!, r.GetValue(humanMoves), r.GetValue(maxEncounterActions), r.GetValue(outFile)!));

var build = new Command("build-info", "Print the build's metadata");
// Needs no parsed values; the 0 becomes the exit code.
build.SetAction(_ =>
{
    Console.Write(BuildMetadata.Print());
    return 0;
});

// A command can be reached only if it is listed here.
var root = new RootCommand("Seeded simulated games: generate situations, benchmark and check determinism") { generate, bench, check, fuzz, tutorial, build };
// Invoke reports parse errors itself, a missing subcommand among them, and then returns a non-zero
// code without running an action. Its result is the exit code of the process.
return root.Parse(args).Invoke();
