using System.Reflection;
using Vesk.VQA;

namespace Tazun.PlayTest;

/// <summary>
/// What can be known before a plan starts: every marker it waits for must have a writer in the game,
/// declared with <see cref="VQAMarkerAttribute"/> on the class that writes it. A marker nobody writes
/// would only end in a time-out, so the plan is refused at once, naming the steps.
/// </summary>
public static class Preflight
{
    /// <summary>The steps (from 0) whose marker no class of the game declares.</summary>
    public static List<(int Step, VQAActionWaitForOutput Wait)> MissingMarkers(VQATestPlan plan, Assembly game)
    {
        IReadOnlyDictionary<string, List<Type>> declared = VQAMarkerAttribute.Declared(game);
        List<(int, VQAActionWaitForOutput)> missing = [];
        for (int i = 0; i < plan.Actions.Count; i++)
        {
            if (plan.Actions[i] is VQAActionWaitForOutput wait && !declared.ContainsKey(wait.MagicString))
            {
                missing.Add((i, wait));
            }
        }

        return missing;
    }
}
