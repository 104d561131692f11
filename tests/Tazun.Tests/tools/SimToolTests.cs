/*
 * Starts the simulator tool as a child process, once per command, with a content folder that does
 * not exist, and checks the exit code and the error text. The tool must already be built in the
 * same configuration as the tests, because its dll is taken from the bin folder.
 */
using System.Diagnostics;
using Vesk.Testing;

namespace Tazun.Tests.Tools;

public class SimToolTests
{
    [Theory]
    [InlineData("check", "--seeds", "1")]
    [InlineData("bench", "--games", "1")]
    public async Task A_content_folder_that_cannot_be_used_is_a_clear_error_and_exit_code_2(params string[] command)
    {
        string tool = Path.Combine(RepoPaths.Root, "tools", "Tazun.Sim", "bin", RepoPaths.Configuration, "net10.0", "Tazun.Sim.dll");
        string missing = Path.Combine(Path.GetTempPath(), "tazun-no-content-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(tool);
        foreach (string arg in command)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--content");
        start.ArgumentList.Add(missing);
        using Process process = Process.Start(start)!;
        // Reading of standard output starts before standard error is awaited, since a child that
        // fills an unread pipe would block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("--content " + missing + " cannot be used: ", error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so finding it would mean an exception
        // was printed raw.
        Assert.DoesNotContain("   at ", error + await output, StringComparison.Ordinal);
    }
}
