/*
 * Runs the desktop program with "+lobby" on its command line and judges it by what
 * DesktopProcess.Run returns, the exit code and the log. A malformed or absent code must end in
 * exit code 2, while a well-formed one must travel to the title and start a join there. The runs
 * point at a temporary data folder, and the join test writes settings into that folder before it
 * starts the program.
 */
using Tazun.Tests.Services;
using Vesk.Engine.Storage;
using Vesk.Storage;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.App;

/// <summary>The executable's "+lobby CODE": a friends' room to join, checked before anything starts.</summary>
public sealed class DesktopLobbyParameterTests(ITestOutputHelper output) : IDisposable
{
    readonly TempDir m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// The signed cases matter: "+123" and "-123" are four characters long and parse as integers,
    /// so neither a length check nor a number parse alone would refuse them.
    /// </summary>
    [Theory]
    [InlineData("12a4")]
    [InlineData("123")]
    [InlineData("12345")]
    [InlineData("+123")]
    [InlineData("-123")]
    public void A_lobby_code_that_is_not_four_digits_is_refused_as_a_bad_argument(string code)
    {
        (int exit, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "5", "--data-dir", m_Dir.Path, "+lobby", code);
        Assert.True(exit == 2, "exit " + exit + "\n" + log);
        Assert.Contains("+lobby needs a friends' room code of exactly four digits, as in +lobby 1234", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Attempting to join room", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lobby_without_a_code_is_refused_and_the_help_names_the_parameter()
    {
        (int exit, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "5", "--data-dir", m_Dir.Path, "+lobby");
        Assert.True(exit == 2, "exit " + exit + "\n" + log);

        (exit, log) = DesktopProcess.Run(false, null, "--help");
        Assert.Equal(0, exit);
        Assert.Contains("+lobby <CODE>", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_four_digit_code_is_handed_to_the_title_which_starts_the_join()
    {
        // A profile that answered the consent question already: the title lets the join through at once.
        _AnswerConsent(m_Dir.Path);

        // 0000 is never drawn for a room, so a room service that happens to run here has no such room.
        (int exit, string log) = DesktopProcess.Run(false, null, "--headless", "--frames", "240", "--data-dir", m_Dir.Path, "+lobby", "0000");
        output.WriteLine(log);
        Assert.True(exit == 0, "exit " + exit + "\n" + log);
        int title = log.IndexOf("Showing TitleScreen", StringComparison.Ordinal);
        int popped = log.IndexOf("[AppController] PopGameParameters returned: +lobby 0000", StringComparison.Ordinal);
        int join = log.IndexOf("[AppController] Attempting to join room with code: 0000", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so title >= 0 followed by two strict comparisons
        // proves both that the three lines are present and that they come in this order.
        Assert.True(title >= 0 && popped > title && join > popped, log);
    }

    /// <summary>
    /// Must run before the program starts, because the answers reach it only through the settings
    /// file under the data folder they share.
    /// </summary>
    static void _AnswerConsent(string dataDir)
    {
        DataPaths paths = DataPaths.Create(Vesk.FileSystem.GamePaths.FOLDER_NAME, null, dataDir, RepoPaths.Content);
        paths.EnsureCreated();
        PersistentStorage settings = DesktopSettingsFile.Create(paths.ConfigPath);
        settings._Init();
        settings._SetInt(SettingsKeys.GDPR_SHOWN, 1);
        settings._SetInt(SettingsKeys.GDPR_CONSENT, 1);
        settings._SetInt(SettingsKeys.GDPR_AGE, 30);
        settings._SetInt(SettingsKeys.GDPR_MINOR, 0);
        settings._Save();
    }
}
