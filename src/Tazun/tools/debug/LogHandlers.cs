using System.Globalization;
using Newtonsoft.Json;
using Vesk.Engine;

namespace Vesk.Debugging;

/// <summary>The kinds of log message, numbered as the error list stores them.</summary>
public enum ELogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message of a started debug system, already stamped and tagged.</summary>
public interface ILogHandler
{
    /// <summary>One log message.</summary>
    void Log(string log, string stack, ELogType type);

    /// <summary>The same with the type as text; flags come this way with the type "UserFlag".</summary>
    void Log(string log, string stack, string type);

    /// <summary>A handler, named by its full type name, was switched on or off.</summary>
    void OnEnabled(string handler, bool enabled);

    void Update();

    /// <summary>Stops or resumes writing.</summary>
    void Pause(bool pause);
}

/// <summary>
/// Writes the session's text log (every message, its stack after it) and its error list: a JSON array
/// of the first <see cref="MAX_ERRORS_FOR_JSON"/> errors and exceptions, rewritten at every addition.
/// Both file names are fixed from the time the handler is made; each file appears at its first write.
/// </summary>
public sealed class FileLogHandler : ILogHandler
{
    public const int MAX_ERRORS_FOR_JSON = 100;

    readonly string m_Filename;
    readonly string m_ErrorsFilename;
    bool m_Paused;
    int m_NumErrorsAndExceptions;

    public FileLogHandler()
    {
        string stamp = Utils.FileStamp() + "_" + Utils.PRODUCT_NAME.Replace(":", string.Empty, StringComparison.Ordinal);
        m_Filename = "Log_" + stamp + ".txt";
        m_ErrorsFilename = "Errors_" + stamp + ".json";
    }

    public string LogFilename => m_Filename;

    public string ErrorsFilename => m_ErrorsFilename;

    public string GetLogFilePath() => Utils.GetFilePath(DebugSystem.SessionId, m_Filename);

    public string GetErrorsFilePath() => Utils.GetFilePath(DebugSystem.SessionId, m_ErrorsFilename);

    public void Log(string log, string stack, string type)
    {
        if (m_Paused)
        {
            return;
        }

        string text = log + Environment.NewLine;
        if (!string.IsNullOrEmpty(stack))
        {
            text += stack.EndsWith('\n') ? stack : stack + Environment.NewLine;
        }

        Utils.AppendToFile(DebugSystem.SessionId, m_Filename, text, EDebugFileTypes.DeviceLog);
    }

    public void Log(string log, string stack, ELogType type)
    {
        Log(log, stack, type.ToString());
        if (type is ELogType.Error or ELogType.Exception)
        {
            _AddToErrorList(log, stack, type);
        }
    }

    public void Pause(bool pause) => m_Paused = pause;

    public void OnEnabled(string handler, bool enabled)
    {
    }

    public void Update()
    {
    }

    // The list is kept whole while paused too: errors matter most when the text log is quiet.
    void _AddToErrorList(string log, string stack, ELogType type)
    {
        if (m_NumErrorsAndExceptions < MAX_ERRORS_FOR_JSON)
        {
            List<ErrorLog> errors = _ReadErrorList();
            errors.Add(new ErrorLog { Log = log, Stack = stack ?? string.Empty, Type = type });
            Utils.WriteFileContents(DebugSystem.SessionId, m_ErrorsFilename, JsonConvert.SerializeObject(errors, Formatting.None), EDebugFileTypes.StructuredErrors);
        }

        m_NumErrorsAndExceptions++;
    }

    // A list someone else broke is started afresh rather than stopping the log.
    List<ErrorLog> _ReadErrorList()
    {
        string text = Utils.GetFileContents(DebugSystem.SessionId, m_ErrorsFilename);
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 8 };
            return JsonSerializer.CreateDefault().Deserialize<List<ErrorLog>>(reader) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>One element of the error list.</summary>
    public sealed class ErrorLog
    {
        public string Log { get; set; } = string.Empty;

        public string Stack { get; set; } = string.Empty;

        public ELogType Type { get; set; }
    }
}

/// <summary>
/// Wraps an engine log sink and stamps each line with the local date and time in the general form.
/// Nothing installs it by default.
/// </summary>
internal sealed class SwitchLogHandler : ILogSink
{
    readonly ILogSink m_DefaultHandler;

    public SwitchLogHandler(ILogSink defaultHandler)
    {
        m_DefaultHandler = defaultHandler ?? throw new ArgumentNullException(nameof(defaultHandler));
    }

    public ELogLevel MinimumLevel => m_DefaultHandler.MinimumLevel;

    public void Write(ELogLevel level, string line) =>
        m_DefaultHandler.Write(level, "[" + Utils.LocalNow.ToString("G", CultureInfo.CurrentCulture) + "] " + line);

    /// <summary>An exception goes through unchanged.</summary>
    public void LogException(Exception exception) => m_DefaultHandler.Write(ELogLevel.Error, exception?.ToString() ?? string.Empty);
}
