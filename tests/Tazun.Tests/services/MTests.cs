/*
 * Checks the channel logger M through an in-memory preference store and log sink. The constructor
 * puts both in place and runs M.Init, and Dispose takes them out again, once per test because
 * xUnit builds a new instance for each one. A test logs or switches channels, then reads the
 * written lines through _Lines and the saved flags through _Stored. M itself is static and
 * outlives the instance, so the tests use channel names of their own, MT1 to MT9.
 */
using Newtonsoft.Json;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Tazun.Tests.services;

/// <summary>M and the preference store are process-wide: these tests run alone.</summary>
[CollectionDefinition(nameof(LoggerCollection), DisableParallelization = true)]
public sealed class LoggerCollection;

[Collection(nameof(LoggerCollection))]
public sealed class MTests : IDisposable
{
    readonly IPreferenceStore m_OldStore;
    readonly MemoryPreferenceStore m_Store = new();
    readonly MemoryLogSink m_Sink = new();

    public MTests()
    {
        // The old store is kept before the swap, and Init comes last because it reads the channel
        // flags from whatever store is set at that moment.
        m_OldStore = Prefs.Store;
        Prefs.Store = m_Store;
        EngineLog.AddSink(m_Sink);
        M.Init("BUILD-Box");
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(m_Sink);
        Prefs.Store = m_OldStore;
    }

    /// <summary>
    /// The "[]" default yields an empty list when nothing has been saved yet.
    /// </summary>
    List<string> _Stored() => JsonConvert.DeserializeObject<List<string>>(m_Store.GetString(M.PrefsKey, "[]"))!;

    /// <summary>
    /// The prefix has no closing bracket, so "MT1" also finds lines of sub-channels such as
    /// "[MT1.Menu] careful".
    /// </summary>
    List<(ELogLevel Level, string Line)> _Lines(string channel) =>
        m_Sink.Lines.Where(l => l.Line.StartsWith("[" + channel, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Info_needs_the_channel_and_every_prefix_on_while_warnings_and_errors_always_write()
    {
        M.EnableChannel("MT1", false);
        M.EnableChannel("MT1.Menu", true);

        M.Log("MT1.Menu", "hidden");
        M.LogWarning("MT1.Menu", "careful");
        M.LogError("MT1.Menu", "broken");

        Assert.Equal([(ELogLevel.Warning, "[MT1.Menu] careful"), (ELogLevel.Error, "[MT1.Menu] broken")], _Lines("MT1"));
        // With true the parents count too, so MT1 being off wins; with false only the channel's
        // own flag is read.
        Assert.False(M.ChannelIsEnabled("MT1.Menu", true));
        Assert.True(M.ChannelIsEnabled("MT1.Menu", false));
        Assert.False(M.DisabledChannelsSuppressErrors);
        Assert.False(M.DisabledChannelsSuppressWarnings);
    }

    [Fact]
    public void New_channels_and_their_prefixes_start_enabled_and_are_persisted()
    {
        M.Log("MT2.A.B", "hello");
        Assert.Equal([(ELogLevel.Info, "[MT2.A.B] hello")], _Lines("MT2"));
        Assert.Contains("MT2:1", _Stored());
        Assert.Contains("MT2.A:1", _Stored());
        Assert.Contains("MT2.A.B:1", _Stored());
        Assert.Equal("vesk_channels", M.PrefsKey);
        Assert.Equal("build-box", M.BuildMachineName);
    }

    [Fact]
    public void Disabled_flag_survives_a_restart_as_one_element()
    {
        M.EnableChannel("MT3", true);
        M.EnableChannel("MT3", false);
        Assert.Equal(["MT3:0"], _Stored().Where(e => e.StartsWith("MT3:", StringComparison.Ordinal)));

        M.Init("box");
        Assert.False(M.ChannelIsEnabled("MT3", false));
        M.Log("MT3", "quiet");
        Assert.Empty(_Lines("MT3"));
    }

    [Fact]
    public void Elements_with_extra_colons_are_ignored_and_never_replaced()
    {
        m_Store.SetString(M.PrefsKey, JsonConvert.SerializeObject(new[] { "MT4:0:x", "MT5:0" }));
        M.Init("box");
        Assert.True(M.ChannelIsEnabled("MT4", false));
        Assert.False(M.ChannelIsEnabled("MT5", false));

        // "MT4:0:x" has three parts and is not read as a flag, so MT4 counted as enabled above.
        // The new flag is appended as "MT4:0" and the old element stays.
        M.EnableChannel("MT4", false);
        Assert.Equal(["MT4:0:x", "MT5:0", "MT4:0"], _Stored());
    }

    [Fact]
    public void A_channel_first_seen_on_a_worker_thread_is_enabled_but_not_stored()
    {
        Thread worker = new(() => M.Log("MT6.Net", "from worker"));
        worker.Start();
        worker.Join();

        Assert.Single(_Lines("MT6"));
        Assert.Contains(new KeyValuePair<string, bool>("MT6.Net", true), M.Channels);
        Assert.DoesNotContain(_Stored(), e => e.StartsWith("MT6", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_channel_writes_the_message_alone_and_formatting_is_invariant()
    {
        M.Log("", "plain line MT7");
        Assert.Contains(m_Sink.Lines, l => l.Line == "plain line MT7");

        M.LogF("MT8", "{0} and {1:0.0}", 3, 1.5);
        // "bad {0" is a malformed format string: the text is written as it stands and no exception
        // reaches the caller.
        M.LogWarningF("MT8", "bad {0", 1);
        Assert.Equal([(ELogLevel.Info, "[MT8] 3 and 1.5"), (ELogLevel.Warning, "[MT8] bad {0")], _Lines("MT8"));
    }

    [Fact]
    public void Logging_before_init_warns_then_goes_on()
    {
        // Init already ran in this process; the warning text is checked through a fresh state.
        typeof(M).GetField("s_Initialized", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, false);
        try
        {
            M.Log("MT9", "early");
            List<(ELogLevel Level, string Line)> lines = m_Sink.Lines.ToList();
            int warn = lines.FindIndex(l => l.Line.StartsWith("[VeskLogger] Logger not initialized!", StringComparison.Ordinal));
            Assert.True(warn >= 0);
            Assert.Equal(ELogLevel.Warning, lines[warn].Level);
            Assert.Equal("[MT9] early", lines[warn + 1].Line);
        }
        finally
        {
            // The flag is static, so Init has to run even when an assertion fails, or other tests
            // in this process could find the logger uninitialized.
            M.Init("box");
        }
    }
}
