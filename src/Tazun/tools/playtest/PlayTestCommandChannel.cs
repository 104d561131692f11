using System.Globalization;
using System.Reflection;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Debugging;
using Vesk.VQA;

namespace Tazun;

/// <summary>
/// The play-test commands the game obeys: exactly the static methods of <see cref="VQACommands"/> marked
/// with <see cref="VQACommandAttribute"/>, found once by their mark. Nothing else can be called by name.
/// </summary>
internal static class VQACommandRegistry
{
    const string CHANNEL = "VQACommands";

    static readonly Dictionary<string, MethodInfo> s_Commands = _Find();

    public static IReadOnlyCollection<string> Names => s_Commands.Keys;

    public static MethodInfo? Find(string functionName) => s_Commands.GetValueOrDefault(functionName ?? string.Empty);

    /// <summary>
    /// Runs the command with its arguments converted to the parameter types. False, with an error line
    /// naming the reason, for an unknown command, a wrong argument count, an argument that does not
    /// convert, a placeholder the runner left unfilled, or a command that failed.
    /// </summary>
    public static bool Execute(VQACommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (Find(command.FunctionName) is not { } method)
        {
            M.LogError(CHANNEL, "Refused play-test command '" + command.FunctionName + "': not a play-test command");
            return false;
        }

        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length != command.Parameters.Length)
        {
            M.LogErrorF(CHANNEL, "Unable to execute play-test command '{0}'. {1} parameters given, {2} expected.", command.FunctionName, command.Parameters.Length, parameters.Length);
            return false;
        }

        object[] values = new object[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            string text = command.Parameters[i] ?? string.Empty;
            if (text.StartsWith('%'))
            {
                M.LogError(CHANNEL, "Refused play-test command '" + command.FunctionName + "': the placeholder " + text + " was not filled in");
                return false;
            }

            try
            {
                values[i] = VQAController.ConvertObjectToType(text, parameters[i].ParameterType);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                M.LogErrorF(CHANNEL, "Refused play-test command '{0}': \"{1}\" is not a {2} ({3})", command.FunctionName, text, parameters[i].ParameterType.Name, e.Message);
                return false;
            }
        }

        M.Log(CHANNEL, "Running play-test command " + command);
        try
        {
            method.Invoke(null, values);
            return true;
        }
        catch (TargetInvocationException e)
        {
            M.LogError(CHANNEL, "Play-test command " + command.FunctionName + " failed: " + (e.InnerException ?? e));
            return false;
        }
    }

    static Dictionary<string, MethodInfo> _Find()
    {
        Dictionary<string, MethodInfo> commands = new(StringComparer.Ordinal);
        foreach (MethodInfo method in typeof(VQACommands).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if (method.GetCustomAttribute<VQACommandAttribute>() is not null && method.GetParameters().All(static p => DebugSystem.IsSimpleParameterType(p.ParameterType)))
            {
                commands.TryAdd(method.Name, method);
            }
        }

        return commands;
    }
}

/// <summary>
/// Where a play-test run's commands come from: one command a line, in the JSON form the plans write
/// ({"FunctionName": ..., "Parameters": [...]}; a "$type" member is ignored and never used to make a
/// type). A reader thread takes the lines into a bounded queue; the main thread runs one command a
/// frame through <see cref="VQACommandRegistry"/>. The end of the input is the runner saying the run
/// is over. Only the play-test mode of the executable opens one, on its standard input.
/// </summary>
public sealed class PlayTestCommandChannel : IDisposable
{
    public const int MAX_LINE_CHARS = 8 * 1024;
    public const int MAX_QUEUED_COMMANDS = 64;

    /// <summary>Most refusals logged in one run; later ones are counted and the count is logged once the input ends.</summary>
    public const int MAX_LOGGED_PROBLEMS = 64;

    const string CHANNEL = "VQACommands";

    readonly TextReader m_Input;
    readonly object m_Lock = new();
    readonly Queue<VQACommand> m_Queue = new();
    readonly Queue<string> m_Problems = new();
    readonly Thread m_Reader;
    volatile bool m_InputEnded;
    volatile bool m_Disposed;
    int m_ProblemsQueued;
    int m_ProblemsUncounted;
    bool m_SummaryLogged;

    public PlayTestCommandChannel(TextReader input)
    {
        m_Input = input ?? throw new ArgumentNullException(nameof(input));
        m_Reader = new Thread(_ReadLoop) { IsBackground = true, Name = "Play-test commands" };
        m_Reader.Start();
    }

    /// <summary>True once the input has ended and every command it gave has run.</summary>
    public bool InputEnded
    {
        get
        {
            lock (m_Lock)
            {
                return m_InputEnded && m_Queue.Count == 0;
            }
        }
    }

    /// <summary>Main thread, once a frame: reports what the reader refused, then runs the oldest command. Returns whether one ran.</summary>
    public bool RunPending()
    {
        VQACommand? command = null;
        List<string> problems = [];
        lock (m_Lock)
        {
            while (m_Problems.TryDequeue(out string? problem))
            {
                problems.Add(problem);
            }

            if (m_InputEnded && m_ProblemsUncounted > 0 && !m_SummaryLogged)
            {
                m_SummaryLogged = true;
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} more refused play-test command lines were not logged", m_ProblemsUncounted));
            }

            m_Queue.TryDequeue(out command);
        }

        foreach (string problem in problems)
        {
            M.LogError(CHANNEL, problem);
        }

        return command is not null && VQACommandRegistry.Execute(command);
    }

    /// <summary>A command line in the plans' JSON form; null with the reason when it is not one.</summary>
    public static VQACommand? Parse(string line, out string? error)
    {
        error = null;
        JObject obj;
        try
        {
            using var reader = new JsonTextReader(new StringReader(line)) { MaxDepth = 4, DateParseHandling = DateParseHandling.None };
            obj = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            error = "not a command object: " + e.Message;
            return null;
        }

        if (obj["FunctionName"] is not JValue { Type: JTokenType.String } name)
        {
            error = "a command needs a \"FunctionName\" text";
            return null;
        }

        List<string> parameters = [];
        if (obj["Parameters"] is JArray array)
        {
            foreach (JToken token in array)
            {
                if (token is not JValue { Type: JTokenType.String } value)
                {
                    error = "every parameter is a text";
                    return null;
                }

                parameters.Add((string)value!);
            }
        }
        else if (obj["Parameters"] is not null)
        {
            error = "\"Parameters\" is a list of texts";
            return null;
        }

        return new VQACommand((string)name!, [.. parameters]);
    }

    public void Dispose() => m_Disposed = true;

    void _ReadLoop()
    {
        try
        {
            while (!m_Disposed)
            {
                string? line = _ReadBoundedLine(out bool tooLong);
                if (line is null)
                {
                    break;
                }

                if (tooLong)
                {
                    _Problem(string.Format(CultureInfo.InvariantCulture, "Refused a play-test command line longer than {0} characters", MAX_LINE_CHARS));
                    continue;
                }

                if (line.Trim().Length == 0)
                {
                    continue;
                }

                VQACommand? command = Parse(line, out string? error);
                if (command is null)
                {
                    _Problem("Refused a play-test command line: " + error);
                    continue;
                }

                bool full;
                lock (m_Lock)
                {
                    full = m_Queue.Count >= MAX_QUEUED_COMMANDS;
                    if (!full)
                    {
                        m_Queue.Enqueue(command);
                    }
                }

                if (full)
                {
                    _Problem("Refused play-test command " + command.FunctionName + ": too many commands are waiting");
                }
            }
        }
        catch (IOException e)
        {
            _Problem("The play-test command input failed: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            m_InputEnded = true;
        }
    }

    // A stream of bad lines must not become a stream of log lines: the first ones are logged, the rest counted.
    void _Problem(string problem)
    {
        lock (m_Lock)
        {
            if (m_ProblemsQueued < MAX_LOGGED_PROBLEMS)
            {
                m_ProblemsQueued++;
                m_Problems.Enqueue(m_ProblemsQueued < MAX_LOGGED_PROBLEMS
                    ? problem
                    : problem + string.Format(CultureInfo.InvariantCulture, " (the last of {0} refusals logged; later ones are counted)", MAX_LOGGED_PROBLEMS));
            }
            else
            {
                m_ProblemsUncounted++;
            }
        }
    }

    // A line is read whole only up to the cap; the rest of an overlong line is skipped.
    string? _ReadBoundedLine(out bool tooLong)
    {
        tooLong = false;
        var sb = new StringBuilder();
        while (true)
        {
            int c = m_Input.Read();
            if (c < 0)
            {
                return sb.Length > 0 || tooLong ? sb.ToString() : null;
            }

            if (c == '\n')
            {
                return sb.ToString();
            }

            if (c == '\r')
            {
                continue;
            }

            if (sb.Length >= MAX_LINE_CHARS)
            {
                tooLong = true;
                continue;
            }

            sb.Append((char)c);
        }
    }
}
