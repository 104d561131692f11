/*
 * Checks that a log sink made for one async flow records lines written by that flow and by tasks
 * it starts, but not lines from an unrelated thread.
 */
using Vesk.Engine;

namespace Engine.Tests.Core;

public class EngineLogTests
{
    [Fact]
    public async Task A_flow_bound_sink_keeps_its_own_flows_lines_and_never_those_of_work_beside_it()
    {
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            EngineLog.Write(ELogLevel.Warning, "mine");
            await Task.Run(static () => EngineLog.Write(ELogLevel.Warning, "mine, from work this flow started"));

            // Another test's thread, which this flow did not start.
            var other = new Thread(static () => EngineLog.Write(ELogLevel.Warning, "another test's"));
            // UnsafeStart does not pass the execution context on; plain Start would, and the
            // thread would then look like part of this flow.
            other.UnsafeStart();
            other.Join();
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }

        Assert.Equal(["mine", "mine, from work this flow started"], sink.Lines.Select(static l => l.Line).ToArray());
    }
}
