/*
 * Tests routines, which are iterators the world resumes frame by frame. Steps yields a frame, a
 * timed wait and a nested iterator in turn, logging between them, so the list shows in which frame
 * each part ran.
 */
using System.Collections;
using Vesk.Engine;

namespace Engine.Tests.Scene;

public class RoutineTests
{
    /// <summary>
    /// An empty component that serves only as a routine's owner.
    /// </summary>
    sealed class Host : Component
    {
    }

    static IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("waited");
        yield return Inner(log);
        log.Add("end");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_resumes_per_frame_and_after_waits()
    {
        using WorldScope w = new();
        List<string> log = [];
        Routine r = w.World.StartRoutine(Steps(log));
        Assert.Equal(["start"], log);
        w.Frame(0.1f);
        Assert.Equal(["start", "frame"], log);
        w.Frame(0.2f);
        w.Frame(0.2f);
        // The wait began in the first frame, and 0.2 + 0.2 = 0.4 s is still below 0.5. The next
        // frame makes it 0.6, and the nested iterator then starts within that same frame.
        Assert.Equal(2, log.Count);
        w.Frame(0.2f);
        Assert.Equal(["start", "frame", "waited", "inner"], log);
        w.Frame(0.1f);
        // The outer routine goes on in the frame in which the inner one ends.
        Assert.Equal(["start", "frame", "waited", "inner", "inner done", "end"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Owned_routine_stops_when_its_owner_is_disabled()
    {
        using WorldScope w = new();
        List<string> log = [];
        Host host = new GameObject("H").AddComponent<Host>();
        Routine r = host.StartCoroutine(Steps(log));
        host.enabled = false;
        w.Frame();
        // The frame after disabling would have added "frame".
        Assert.Equal(["start"], log);
        Assert.False(r.IsRunning);
    }
}
