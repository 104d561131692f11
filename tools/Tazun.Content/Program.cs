/*
 * Builds the command line for three content jobs: packing PNG sprites into an atlas, reporting on
 * an OBJ file, and importing a board's token paths from one. The options and arguments come first,
 * then the command that holds them, then its action, which copies the parsed values into one call
 * to ContentCommands and returns that call's result as the exit code. Command lines that do not
 * parse, and numbers out of range, end with 2 before ContentCommands is reached.
 */
using System.CommandLine;
using Spectre.Console;
using Tazun;
using Tazun.ContentTools;
using Vesk.TexturePacker;
using Vesk.Wavefront;

var invertX = new Option<bool>("--invert-x") { Description = "Negate the x of every position read" };
var invertY = new Option<bool>("--invert-y") { Description = "Negate the y of every position read" };
var invertZ = new Option<bool>("--invert-z") { Description = "Negate the z of every position read" };
// The obj and token-path commands hold the same three option objects, so this one helper reads the
// flips for both; a flip that is not given reads as false.
WavefrontOBJ.ImporterSettings Flips(ParseResult r) => new() { invertX = r.GetValue(invertX), invertY = r.GetValue(invertY), invertZ = r.GetValue(invertZ) };

// atlas
var inputs = new Argument<string[]>("inputs") { Description = "PNG files, or folders whose PNG files to pack", Arity = ArgumentArity.OneOrMore };
var atlasOut = new Option<string>("--out") { Description = "The atlas PNG to write", Required = true };
var json = new Option<string?>("--json") { Description = "The sprite table to write (default: the atlas path with .json)" };
var maxSize = new Option<int>("--max-size") { Description = "Largest atlas side in pixels", DefaultValueFactory = _ => 2048 };
var padding = new Option<int>("--padding") { Description = "Pixels between sprites", DefaultValueFactory = _ => 4 };
var rotate = new Option<bool>("--rotate") { Description = "Allow sprites to be placed a quarter turn round" };
// Trimming is on unless this is given: the action passes on the opposite, so without the flag Trim
// is true.
var noTrim = new Option<bool>("--no-trim") { Description = "Keep the sprites' transparent margins" };
var method = new Option<BinPackMaxRects.EFreeRectChoiceHeuristic>("--method") { Description = "Placement rule", DefaultValueFactory = _ => BinPackMaxRects.EFreeRectChoiceHeuristic.RectBottomLeftRule };
var multiple8 = new Option<bool>("--size-multiple-of-8") { Description = "Grow the atlas in steps of 8 pixels instead of powers of two" };
var atlas = new Command("atlas", "Pack PNG sprites into one atlas and write its sprite table") { inputs, atlasOut, json, maxSize, padding, rotate, noTrim, method, multiple8 };
atlas.SetAction(r =>
{
    int size = r.GetValue(maxSize);
    int pad = r.GetValue(padding);
    // Both bounds are inclusive: 8192 with a padding of 0 goes through, 8193 or a padding of 257
    // is refused.
    if (size is < 1 or > 8192 || pad is < 0 or > 256)
    {
        Console.Error.WriteLine("--max-size is from 1 to 8192 and --padding from 0 to 256");
        return 2;
    }

    return ContentCommands.Atlas(new AtlasOptions
    {
        Inputs = r.GetValue(inputs) ?? [],
        Out = r.GetValue(atlasOut)!,
        Json = r.GetValue(json),
        MaxSize = size,
        Padding = pad,
        Rotate = r.GetValue(rotate),
        Trim = !r.GetValue(noTrim),
        Method = r.GetValue(method),
        MultipleOf8 = r.GetValue(multiple8),
    }, AnsiConsole.Console);
});

// obj
var objFile = new Argument<string>("file") { Description = "The OBJ file" };
var obj = new Command("obj", "Read an OBJ file and report what it holds and which lines are broken (exit 1 when any is)") { objFile, invertX, invertY, invertZ };
obj.SetAction(r => ContentCommands.Obj(r.GetValue(objFile)!, Flips(r), AnsiConsole.Console));

// token-path
var pathFile = new Argument<string>("file") { Description = "OBJ file with one object (\"o LANE\") and one polyline (\"l\") per board lane" };
var pathOut = new Option<string>("--out") { Description = "The token path file to write", Required = true };
var mode = new Option<TokenPathImporter.EMode>("--mode") { Description = "Anchors: the polyline's points are the tiles, smoothed as the generator does; Curve: it is the control polygon, 1 + 6 points a step", DefaultValueFactory = _ => TokenPathImporter.EMode.Anchors };
// The default is the content folder beside the program, not one in the working directory, so the
// command gives the same result wherever it is started.
var content = new Option<string>("--content") { Description = "Content folder whose board the lanes are matched and checked against", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "content") };
var noBoard = new Option<bool>("--no-board") { Description = "Check the paths alone, not against a board" };
var smoothness = new Option<float?>("--smoothness") { Description = "Roundness of anchor steps, 0 (straight) to 1" };
var tokenPath = new Command("token-path", "Import a board's token paths from an OBJ file, checked as the game checks them") { pathFile, pathOut, mode, content, noBoard, smoothness, invertX, invertY, invertZ };
tokenPath.SetAction(r =>
{
    float? s = r.GetValue(smoothness);
    // Without --smoothness the value is null, which matches neither comparison, so it passes the
    // check and goes on as null.
    if (s is < 0 or > 1)
    {
        Console.Error.WriteLine("--smoothness is from 0 to 1");
        return 2;
    }

    // Content is null when --no-board is given, even if --content is given too; null is how the
    // board check is turned off.
    return ContentCommands.TokenPath(new TokenPathOptions
    {
        Input = r.GetValue(pathFile)!,
        Out = r.GetValue(pathOut)!,
        Mode = r.GetValue(mode),
        Content = r.GetValue(noBoard) ? null : r.GetValue(content),
        Settings = Flips(r),
        Smoothness = s,
    }, AnsiConsole.Console);
});

var root = new RootCommand("Content preparation: sprite atlases, OBJ files and token paths imported from them") { atlas, obj, tokenPath };
ParseResult parsed = root.Parse(args);
// Errors are printed and answered here instead of by Invoke, so that a mistyped command line ends
// with 2 and stays distinct from the 1 that obj gives for broken lines.
if (parsed.Errors.Count > 0)
{
    foreach (System.CommandLine.Parsing.ParseError error in parsed.Errors)
    {
        Console.Error.WriteLine(error.Message);
    }

    return 2;
}

return parsed.Invoke();
