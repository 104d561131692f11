using System.Collections;
using Vesk.Engine;

namespace Vesk.Utils;

/// <summary>Runs routines for code that is not a component (app tasks, plain objects).</summary>
public sealed class CoroutineExecutor : Singleton<CoroutineExecutor>
{
    /// <summary>Starts a routine resumed each frame on the executor.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Waits <paramref name="waitBefore"/> seconds, runs <paramref name="action"/>, waits <paramref name="waitAfter"/>, runs <paramref name="callback"/>.</summary>
    public Routine DelayedExecute(Action? action, float waitBefore = 0f, Action? callback = null, float waitAfter = 0f) =>
        StartCoroutine(_Delayed(action, waitBefore, callback, waitAfter));

    /// <summary>Stops every routine of the executor.</summary>
    public void GlobalStopAllCoroutines() => StopAllCoroutines();

    static IEnumerator _Delayed(Action? action, float waitBefore, Action? callback, float waitAfter)
    {
        // Every wait yields, so even a zero wait runs its step on a later frame.
        yield return new WaitForSeconds(waitBefore);
        action?.Invoke();
        yield return new WaitForSeconds(waitAfter);
        callback?.Invoke();
    }
}
