/*
 * Prints the load benchmark's results as console tables. One shows a single run in full, Rounds
 * compares servers over repeated rounds, and Startups compares how fast servers come up. Rounds
 * works in three passes: a row per result, then a summary of medians per server name, then each
 * server's p99 as a ratio to the relay's. The class keeps no state; what the methods share is the
 * private formatting and the median, where NaN stands for "no value" and mostly ends up as a dash.
 */
using System.Globalization;
using Spectre.Console;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Load;

internal static class Report
{
    /// <summary>
    /// Invariant culture keeps tables alike on every machine: 1234567 gives "1,234,567".
    /// </summary>
    private static string _N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN means there was nothing to measure, so it becomes a dash and cannot be read as a time of
    /// zero.
    /// </summary>
    private static string _Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString("F2", CultureInfo.InvariantCulture) + " ms";

    public static void One(LoadConfig c, LoadResult r)
    {
        var table = new Table().AddColumns("Measure", "Value");
        table.AddRow("Server", r.Server);
        // The product counts only the ordinary rooms: 100 rooms of 4 give 400 clients, and flood
        // rooms are named apart.
        table.AddRow("Rooms x clients", $"{c.Rooms} x {c.ClientsPerRoom} = {c.Rooms * c.ClientsPerRoom}" + (c.FloodRooms > 0 ? $" (+ {c.FloodRooms} flood rooms)" : ""));
        table.AddRow("Setup (connect, create, join)", $"{r.SetupSeconds:F1} s");
        table.AddRow("Measured time", $"{r.Seconds:F1} s");
        table.AddRow("Events sent in the window", _N(r.Sent));
        // The cast drops the fraction: 1,000 events in 3 s show as 333.
        table.AddRow("Events per second", _N((long)(r.Sent / r.Seconds)));
        table.AddRow("Deliveries owed in the whole run", _N(r.Expected));
        table.AddRow("Deliveries received", _N(r.Delivered));
        table.AddRow("Deliveries lost", _N(r.Lost));
        table.AddRow("Duplicates / out of order / to the wrong room", $"{_N(r.Duplicates)} / {_N(r.OutOfOrder)} / {_N(r.Misdelivered)}");
        table.AddRow("Drain after the last send", $"{r.DrainSeconds:F2} s");
        table.AddRow("Latency p50 / p99 / max", $"{_Ms(r.Honest.Percentile(0.5))} / {_Ms(r.Honest.Percentile(0.99))} / {_Ms(r.Honest.Max())}");
        if (c.FloodRooms > 0)
        {
            table.AddRow("Flood: large events sent / delivered", $"{_N(r.FloodSent)} / {_N(r.FloodDelivered)} ({c.FloodBytes / 1024} KiB each)");
            table.AddRow("Honest latency in flood rooms p50 / p99 / max", $"{_Ms(r.FloodRoom.Percentile(0.5))} / {_Ms(r.FloodRoom.Percentile(0.99))} / {_Ms(r.FloodRoom.Max())}");
        }
        table.AddRow("Client pump sweep (mean)", _Ms(r.SweepMs));
        // Stats is null when there are no figures from the server; the pattern then fails and
        // these rows are left out.
        if (r.Stats is ServerStats s)
        {
            // CPU time over wall time gives the mean number of busy cores: 15,000 ms spent in a 10
            // s window is 1.50.
            table.AddRow("Server CPU", $"{s.CpuMilliseconds / 1000.0 / r.Seconds:F2} cores");
            // Max(1, ...) avoids a division by zero when the server took in no events, and the
            // cast to double keeps the fraction.
            table.AddRow("Server allocation per event", $"{(double)s.AllocatedBytes / Math.Max(1, s.EventsIn):F0} B");
            table.AddRow("Server thread-pool work items per event", $"{(double)s.ThreadPoolWorkItems / Math.Max(1, s.EventsIn):F2}");
            table.AddRow("Server GCs (gen0/1/2)", $"{s.Gen0}/{s.Gen1}/{s.Gen2}");
        }
        AnsiConsole.Write(table);
    }

    /// <summary>
    /// Results must come round by round with perRound servers in each, since the round number is
    /// worked out from the position alone. perRound must be at least 1.
    /// </summary>
    public static void Rounds(LoadConfig c, IReadOnlyList<LoadResult> results, IReadOnlyList<(string Name, StartupTimes Times)> startups, int perRound)
    {
        // Escape is needed because Spectre reads square brackets in a markup line as style tags.
        AnsiConsole.MarkupLine(Markup.Escape($"{c.Rooms} rooms x {c.ClientsPerRoom} clients, {c.Rate} events/s each, {c.PayloadBytes} B, {c.Seconds} s measured per round"
            + (c.FloodRooms > 0 ? $", {c.FloodRooms} flood rooms sending {c.FloodBytes / 1024} KiB at {c.FloodRate}/s" : "")));
        var table = new Table().AddColumns("Round", "Server", "p50", "p99", "max", "Lost", "Dup/OoO", "Events/s", "CPU cores", "Alloc/event", "TP items/event", "GC 0/1/2");
        // This condition must stay the same as the one that adds the extra cells below, as Spectre
        // refuses a row with more cells than the table has columns.
        if (c.FloodRooms > 0)
        {
            table.AddColumns("Flood-room p99", "Flood sent/got");
        }
        int round = 0;
        foreach (LoadResult r in results)
        {
            round++;
            ServerStats? s = r.Stats;
            // Cells follow the column order above. The first is a division rounded up: with
            // perRound 3, results 1 to 3 give (1+2)/3 to (3+2)/3 = 1, and result 4 gives 6/3 = 2.
            var cells = new List<string>
            {
                ((round + perRound - 1) / perRound).ToString(CultureInfo.InvariantCulture),
                r.Server,
                _Ms(r.Honest.Percentile(0.5)),
                _Ms(r.Honest.Percentile(0.99)),
                _Ms(r.Honest.Max()),
                _N(r.Lost),
                $"{_N(r.Duplicates)}/{_N(r.OutOfOrder)}",
                _N((long)(r.Sent / r.Seconds)),
                s == null ? "-" : (s.CpuMilliseconds / 1000.0 / r.Seconds).ToString("F2", CultureInfo.InvariantCulture),
                s == null ? "-" : ((double)s.AllocatedBytes / Math.Max(1, s.EventsIn)).ToString("F0", CultureInfo.InvariantCulture) + " B",
                s == null ? "-" : ((double)s.ThreadPoolWorkItems / Math.Max(1, s.EventsIn)).ToString("F2", CultureInfo.InvariantCulture),
                s == null ? "-" : $"{s.Gen0}/{s.Gen1}/{s.Gen2}",
            };
            if (c.FloodRooms > 0)
            {
                cells.Add(_Ms(r.FloodRoom.Percentile(0.99)));
                cells.Add($"{_N(r.FloodSent)}/{_N(r.FloodDelivered)}");
            }
            table.AddRow(cells.ToArray());
        }
        AnsiConsole.Write(table);

        var summary = new Table().AddColumns("Server", "median p50", "median p99", "worst p99", "lost (all rounds)", "median CPU cores", "median alloc/event", "start to socket", "to first client", "to first room");
        // Holds the median p99 by server name, for the ratios printed after the summary.
        var medians = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (IGrouping<string, LoadResult> g in results.GroupBy(r => r.Server))
        {
            double p50 = _Median(g.Select(r => r.Honest.Percentile(0.5)));
            double p99 = _Median(g.Select(r => r.Honest.Percentile(0.99)));
            medians[g.Key] = p99;
            // With no startup of that name, FirstOrDefault gives the default tuple, whose Times is
            // null, and the three startup cells become dashes. With several, the first one counts.
            StartupTimes? st = startups.FirstOrDefault(s => s.Name == g.Key).Times;
            // Rounds without stats are left out; if none has any, the median of nothing is NaN and
            // the cell shows a dash.
            double cpu = _Median(g.Where(r => r.Stats != null).Select(r => r.Stats!.CpuMilliseconds / 1000.0 / r.Seconds));
            double alloc = _Median(g.Where(r => r.Stats != null).Select(r => (double)r.Stats!.AllocatedBytes / Math.Max(1, r.Stats.EventsIn)));
            summary.AddRow(g.Key, _Ms(p50), _Ms(p99), _Ms(g.Max(r => r.Honest.Percentile(0.99))), _N(g.Sum(r => r.Lost)),
                double.IsNaN(cpu) ? "-" : cpu.ToString("F2", CultureInfo.InvariantCulture),
                double.IsNaN(alloc) ? "-" : alloc.ToString("F0", CultureInfo.InvariantCulture) + " B",
                st == null ? "-" : $"{st.SocketMs:F0} ms", st == null ? "-" : $"{st.WelcomeMs:F0} ms", st == null ? "-" : $"{st.RoomMs:F0} ms");
        }
        AnsiConsole.Write(summary);
        // The name must match the one StartRelay gives its process. The test for more than zero
        // also turns away NaN, so no ratio is printed without a usable baseline. A p99 of 3 ms
        // against a relay's 2 ms prints 1.50.
        if (medians.TryGetValue("relay", out double relay) && relay > 0)
        {
            foreach ((string name, double p99) in medians.Where(m => m.Key != "relay"))
            {
                AnsiConsole.MarkupLine(Markup.Escape($"{name} p99 / relay p99 (medians): {p99 / relay:F2}"));
            }
        }
    }

    /// <summary>
    /// Takes any number of runs per server and groups them by name, unlike Rounds, which reads one
    /// startup for each server.
    /// </summary>
    public static void Startups(IReadOnlyList<(string Name, StartupTimes Times)> runs)
    {
        var table = new Table().AddColumns("Server", "Runs", "start to socket (median)", "to first client (median)", "to first room (median)", "to first room (min..max)");
        foreach (IGrouping<string, (string Name, StartupTimes Times)> g in runs.GroupBy(r => r.Name))
        {
            table.AddRow(g.Key, g.Count().ToString(CultureInfo.InvariantCulture),
                $"{_Median(g.Select(r => r.Times.SocketMs)):F0} ms",
                $"{_Median(g.Select(r => r.Times.WelcomeMs)):F0} ms",
                $"{_Median(g.Select(r => r.Times.RoomMs)):F0} ms",
                $"{g.Min(r => r.Times.RoomMs):F0}..{g.Max(r => r.Times.RoomMs):F0} ms");
        }
        AnsiConsole.Write(table);
    }

    /// <summary>
    /// Drops NaN values first, so a round without a measurement does not shift the result. An odd
    /// count gives the middle value, an even one the mean of the middle two: 4, NaN, 1, 3, 2 sorts
    /// to 1, 2, 3, 4 and gives 2.5. Nothing left gives NaN.
    /// </summary>
    private static double _Median(IEnumerable<double> values)
    {
        double[] sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
