using System.Diagnostics;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>
/// Presentation steps that were asked for and could not be made (a step source without the step, a view,
/// template or sound that is not there). Each is logged as an error once, naming the step, where it was
/// asked and of whom, and the composition goes on without it: nothing drops out in silence.
/// </summary>
internal static class StepGaps
{
    public const string CHANNEL = "FeedbackController";

    /// <summary>
    /// One step that could not be made: what was asked (<paramref name="Step"/>), of whom, by whom, and whether
    /// the source is the game's own (not a stand-in that tests make).
    /// </summary>
    public readonly record struct Gap(string Source, string Step, string AskedBy, bool OfTheGame);

    static readonly object s_Lock = new();
    static readonly HashSet<string> s_Logged = [];
    static readonly List<Gap> s_Seen = [];

    /// <summary>Every gap met in this process so far, in the order first met.</summary>
    public static IReadOnlyList<Gap> Seen
    {
        get
        {
            lock (s_Lock)
            {
                return [.. s_Seen];
            }
        }
    }

    /// <summary>
    /// A step <paramref name="source"/> does not make: logged once per source and step, then none. The source
    /// that stands in where there is no scene at all (a headless game) presents nothing and reports nothing.
    /// </summary>
    public static IFeedback? Missing(object source, string step)
    {
        if (source is NoEncounterSteps)
        {
            return null;
        }

        _Report(source.GetType().Name, step, source.GetType().Assembly == typeof(StepGaps).Assembly);
        return null;
    }

    /// <summary>Reports a step (or the view, template or sound it needs) that the game could not make, once per source and step.</summary>
    public static void Report(string source, string step) => _Report(source, step, true);

    static void _Report(string source, string step, bool ofTheGame)
    {
        string key = source + "." + step;
        lock (s_Lock)
        {
            if (!s_Logged.Add(key))
            {
                return;
            }
        }

        string by = _AskedBy();
        lock (s_Lock)
        {
            s_Seen.Add(new Gap(source, step, by, ofTheGame));
        }

        M.LogError(CHANNEL, "The step " + step + " was asked of " + source + " by " + by + " and cannot be made; the sequence goes on without it");
    }

    // The first frame outside this class and the step sources' interfaces: the composition that asked. Walked
    // once per gap, so its cost never recurs.
    static string _AskedBy()
    {
        StackFrame[] frames = new StackTrace(2, false).GetFrames();
        foreach (StackFrame frame in frames)
        {
            Type? type = frame.GetMethod()?.DeclaringType;
            if (type is null || type == typeof(StepGaps) || type.IsInterface)
            {
                continue;
            }

            while (type.DeclaringType is { } outer && type.Name.StartsWith('<'))
            {
                type = outer;
            }

            return type.Name;
        }

        return "an unknown caller";
    }
}
