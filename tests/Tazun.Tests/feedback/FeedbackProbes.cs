/*
 * Gives the feedback tests a scripted step and a frame clock they control. A Probe counts its
 * calls and adds them as "name.call" lines to a list that several probes can share, so one list
 * shows the order across steps. FeedbackFixture owns such a list, the frame time its controllers
 * read and a log sink, and must be disposed to take that sink out of the engine log again.
 */
using Tazun.Feedback;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Tests.Feedback;

/// <summary>A step that writes every call to a shared log and reports finished as told.</summary>
internal sealed class Probe : IFeedback
{
    readonly string m_Name;
    readonly List<string> m_Log;

    public Probe(string name, List<string> log, int finishAfterUpdates = -1)
    {
        m_Name = name;
        m_Log = log;
        FinishAfterUpdates = finishAfterUpdates;
    }

    /// <summary>0: finished at once; n: finished once n updates ran; negative: never by itself.</summary>
    public int FinishAfterUpdates { get; set; }

    public int Updates { get; private set; }

    public float LastDt { get; private set; }

    public int Starts { get; private set; }

    public int Ends { get; private set; }

    public FeedbackController? StartedBy { get; private set; }

    public Action<FeedbackController>? OnStartDo { get; set; }

    public System.Action? OnEndDo { get; set; }

    /// <summary>
    /// Names the call that throws: "start", "update", "end" or "finished"; null lets them pass. The
    /// first three are counted and logged before they throw, while "finished" leaves no trace in
    /// the log.
    /// </summary>
    public string? Throw { get; set; }

    public void OnStart(FeedbackController controller)
    {
        Starts++;
        StartedBy = controller;
        m_Log.Add(m_Name + ".start");
        _MaybeThrow("start");
        OnStartDo?.Invoke(controller);
    }

    public void OnUpdate(float dt)
    {
        Updates++;
        LastDt = dt;
        m_Log.Add(m_Name + ".update");
        _MaybeThrow("update");
    }

    public void OnEnd()
    {
        Ends++;
        m_Log.Add(m_Name + ".end");
        // The callback runs before the throw here, the reverse of OnStart, so a probe told to fail
        // in its end still does its OnEndDo work.
        OnEndDo?.Invoke();
        _MaybeThrow("end");
    }

    public bool IsFinished()
    {
        _MaybeThrow("finished");
        return FinishAfterUpdates >= 0 && Updates >= FinishAfterUpdates;
    }

    public override string ToString() => "Probe " + m_Name;

    void _MaybeThrow(string where)
    {
        if (Throw == where)
        {
            throw new InvalidOperationException("probe " + m_Name + " fails in " + where);
        }
    }
}

/// <summary>A fake frame clock and log capture shared by the feedback tests.</summary>
internal sealed class FeedbackFixture : IDisposable
{
    static readonly object s_InitLock = new();
    static bool s_Initialised;

    public FeedbackFixture()
    {
        lock (s_InitLock)
        {
            // The flag and lock are static because xUnit can build fixtures for several test
            // classes at once, and M.Init is to run a single time per process.
            if (!s_Initialised)
            {
                M.Init("tests");
                s_Initialised = true;
            }
        }

        EngineLog.AddSink(Sink);
    }

    /// <summary>
    /// A quarter is exact in binary, so four frames add up to exactly 1 and tests can count frames
    /// without rounding error.
    /// </summary>
    public float Dt { get; set; } = 0.25f;

    public List<string> Log { get; } = [];

    public MemoryLogSink Sink { get; } = MemoryLogSink.ForThisFlow();

    /// <summary>
    /// Passes a lambda rather than a number, so setting Dt later also changes the frame time of
    /// controllers already made.
    /// </summary>
    public FeedbackController NewController() => new(() => Dt);

    public bool Logged(ELogLevel level, string text) =>
        Sink.Lines.Any(l => l.Level == level && l.Line.Contains(text, StringComparison.Ordinal));

    public void Tick(FeedbackController controller)
    {
        if (!controller.HasStarted())
        {
            controller.Start();
        }

        controller.UpdateAll();
    }

    public void Dispose() => EngineLog.RemoveSink(Sink);
}
