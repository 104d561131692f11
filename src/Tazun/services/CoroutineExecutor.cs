using System.Collections;
using Vesk.Engine;

namespace Vesk.Utils;

/// <summary>Runs routines for code that is not a component (app tasks, plain objects).</summary>
internal sealed class CoroutineExecutor : Singleton<CoroutineExecutor>
{
    /// <summary>Starts a routine resumed each frame on the executor.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Waits <paramref name="waitBefore"/> seconds, runs <paramref name="action"/>, waits <paramref name="waitAfter"/>, runs <paramref name="callback"/>.</summary>
    public Routine DelayedExecute(Action? action, float waitBefore = 0f, Action? callback = null, float waitAfter = 0f) =>
        StartCoroutine(_Delayed(action, waitBefore, callback, waitAfter));

    /// <summary>
    /// Asks the texture for an asynchronous read-back of its first level as 8-bit RGBA pixels and,
    /// checking once per frame, calls <paramref name="callback"/> with them when done. A failed
    /// read-back is logged and ends without a call, so no one waits on it for ever.
    /// </summary>
    public Routine StartGetAsyncGPUReadbackDataRoutine(IReadbackTexture renderTexture, Action<byte[]> callback) =>
        StartCoroutine(_Readback(renderTexture, callback));

    /// <summary>Stops every routine of the executor.</summary>
    public void GlobalStopAllCoroutines() => StopAllCoroutines();

    static IEnumerator _Readback(IReadbackTexture texture, Action<byte[]> callback)
    {
        IReadbackRequest request = texture.RequestReadback();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.HasError || request.Pixels is null)
        {
            Vesk.Debugging.M.LogError("CoroutineExecutor", "GPU read-back failed");
            yield break;
        }

        callback(request.Pixels);
    }

    static IEnumerator _Delayed(Action? action, float waitBefore, Action? callback, float waitAfter)
    {
        // Every wait yields, so even a zero wait runs its step on a later frame.
        yield return new WaitForSeconds(waitBefore);
        action?.Invoke();
        yield return new WaitForSeconds(waitAfter);
        callback?.Invoke();
    }
}

/// <summary>A texture whose pixels can be read back from the graphics processor.</summary>
internal interface IReadbackTexture
{
    /// <summary>Starts reading the first level as 8-bit RGBA pixels.</summary>
    IReadbackRequest RequestReadback();
}

/// <summary>A read-back in flight.</summary>
internal interface IReadbackRequest
{
    bool IsDone { get; }

    bool HasError { get; }

    /// <summary>RGBA pixels, rows bottom-up; set once done without error.</summary>
    byte[]? Pixels { get; }
}
