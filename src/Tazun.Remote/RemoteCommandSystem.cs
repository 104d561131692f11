using System.Globalization;
using System.Reflection;
using Vesk.Engine;

namespace Vesk.Debugging.Remote;

/// <summary>Marks a static method as a remote command. Only names on the channel's allow-list are registered.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
internal sealed class RemoteCommandAttribute : DebugFunctionAttribute
{
    public RemoteCommandAttribute(string description)
        : base(description)
    {
    }
}

/// <summary>
/// The remote commands a channel runs: the static methods of one code module that carry
/// <see cref="RemoteCommandAttribute"/> and whose names are on an explicit allow-list. A name that is
/// not registered, a wrong number of texts or a text that does not convert is refused with a log
/// line and a reply; a command that throws is reported, never thrown across the frame.
/// Logs on channel "RemoteCommandSystem".
/// </summary>
public sealed class RemoteCommandSystem
{
    const string CHANNEL = "RemoteCommandSystem";

    readonly List<MethodInfo> m_Commands = [];

    /// <summary>Registers the allowed commands of <paramref name="module"/>; a marked method that is not static is skipped with a warning.</summary>
    public void Init(Assembly module, IReadOnlyCollection<string> allowList)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(allowList);
        foreach (MethodInfo method in DebugSystem.MarkedMethods<RemoteCommandAttribute>(module))
        {
            if (!method.IsStatic)
            {
                M.LogWarningF(CHANNEL, "Found RemoteCommandAttribute on non-static function: '{0}.{1}'", method.DeclaringType?.FullName, method.Name);
                continue;
            }

            if (!allowList.Contains(method.Name))
            {
                continue;
            }

            if (!method.GetParameters().All(static p => DebugSystem.IsSimpleParameterType(p.ParameterType)))
            {
                M.LogWarning(CHANNEL, "Remote command " + method.Name + " has a parameter no text converts to; it is not registered");
                continue;
            }

            m_Commands.Add(method);
        }
    }

    public IReadOnlyList<MethodInfo> Commands => m_Commands;

    public RemoteCommandSignature[] GetCommandSignatures() =>
    [
        .. m_Commands.Select(static m => new RemoteCommandSignature
        {
            functionName = m.Name,
            parameters = [.. m.GetParameters().Select(static p => new RemoteCommandParameter { fieldName = p.Name ?? string.Empty, type = p.ParameterType.AssemblyQualifiedName ?? p.ParameterType.FullName ?? string.Empty })],
        }),
    ];

    /// <summary>Runs every registered command of that name whose parameter count matches; null, or why nothing ran.</summary>
    public string? Execute(RemoteCommand command)
    {
        if (string.IsNullOrEmpty(command.functionName) || command.parameters is null)
        {
            return "a remote command needs a function name and a parameter list";
        }

        return Execute(command.functionName, command.parameters);
    }

    public string? Execute(string functionName, string[] parameters)
    {
        List<MethodInfo> named = [.. m_Commands.Where(m => m.Name == functionName)];
        if (named.Count == 0)
        {
            string refused = "Refused remote command '" + functionName + "': not on the allow-list";
            M.LogWarning(CHANNEL, refused);
            return refused;
        }

        string? problem = null;
        foreach (MethodInfo method in named)
        {
            ParameterInfo[] declared = method.GetParameters();
            if (declared.Length != parameters.Length)
            {
                problem = string.Format(CultureInfo.InvariantCulture, "Unable to execute function '{0}'. {1} parameters given, {2} expected.", functionName, parameters.Length, declared.Length);
                M.LogError(CHANNEL, problem);
                continue;
            }

            object[] values = new object[declared.Length];
            try
            {
                for (int i = 0; i < declared.Length; i++)
                {
                    values[i] = ConvertObjectToType(parameters[i], declared[i].ParameterType);
                }
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                problem = "Unable to execute function '" + functionName + "': " + e.Message;
                M.LogError(CHANNEL, problem);
                continue;
            }

            try
            {
                method.Invoke(null, values);
            }
            catch (TargetInvocationException e)
            {
                problem = "Remote command " + functionName + " failed: " + (e.InnerException?.Message ?? e.Message);
                M.LogError(CHANNEL, problem);
            }
        }

        return problem;
    }

    /// <summary>An enumeration member by name or number; any other type by the invariant conversion.</summary>
    public static object ConvertObjectToType(object obj, Type type)
    {
        if (type.IsEnum)
        {
            string text = Convert.ToString(obj, CultureInfo.InvariantCulture) ?? string.Empty;
            if (!Enum.TryParse(type, text, false, out object? value))
            {
                throw new ArgumentException("'" + text + "' is not a member of " + type.Name);
            }

            return value!;
        }

        return Convert.ChangeType(obj, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>The remote commands of the developer build; which of them run is the channel's allow-list.</summary>
public static class RemoteCommands
{
    /// <summary>The allow-list the developer build starts its channel with.</summary>
    public static readonly string[] DefaultAllowList = [nameof(TakeScreenshot), nameof(EmitFlag), nameof(EnableChannel)];

    [RemoteCommand("Takes a screenshot into the debug session")]
    public static void TakeScreenshot() => M.Log("RemoteCommands", "Screenshot written to " + DebugSystem.TakeScreenshot());

    [RemoteCommand("Writes a flag line into the session's logs")]
    public static void EmitFlag(string message) => DebugSystem.Instance.EmitFlag(message);

    [RemoteCommand("Switches a logger channel on or off")]
    public static void EnableChannel(string channel, bool enable) => M.EnableChannel(channel, enable);
}
