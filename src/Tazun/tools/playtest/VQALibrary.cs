using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Vesk.Engine;

namespace Vesk.VQA;

/// <summary>Which devices of a run perform an action.</summary>
public enum ETargetDevices
{
    All = 0,
    FirstDeviceOnly = 1,
    AllButFirstDevice = 2,
}

/// <summary>
/// A play-test script for the runner: its plans, the prefixes of the output lines meant for the runner,
/// the strings that mark an error line, the build under test and what to do on every device when an
/// error line appears or a wait runs out.
/// </summary>
public sealed class VQAScript
{
    public VQATestPlan[] TestPlans { get; set; } = [];

    public string VQAConfigPrefix { get; set; } = string.Empty;

    public string VQARequestPrefix { get; set; } = string.Empty;

    /// <summary>Percent; devices below it are not used.</summary>
    public int MinimumBatteryLevel { get; set; }

    /// <summary>An output line containing one of these counts as an error.</summary>
    public string[] ErrorIndicatorStrings { get; set; } = [];

    public string BuildChangelist { get; set; } = string.Empty;

    public string BuildBranch { get; set; } = string.Empty;

    public VQAAction? OnErrorOrSoftlockAction { get; set; }

    /// <summary>The plan of that name, or null.</summary>
    public VQATestPlan? FindPlan(string name) =>
        Array.Find(TestPlans, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>An ordered list of actions that needs at least <see cref="MinimumDeviceCount"/> devices.</summary>
public sealed class VQATestPlan
{
    public VQATestPlan(string name, int minimumDeviceCount)
    {
        Name = name;
        MinimumDeviceCount = minimumDeviceCount;
    }

    public string Name { get; set; }

    public List<VQAAction> Actions { get; set; } = [];

    public int MinimumDeviceCount { get; set; }
}

/// <summary>The base of every plan action: its kind, a text for the report, whether the devices meet there, and which devices act.</summary>
public abstract class VQAAction
{
    public const string TYPE_ID = "NA";

    protected VQAAction(string typeId, string description, bool syncWithOtherDevices, ETargetDevices targetDevices)
    {
        m_TypeId = typeId;
        Description = description;
        SyncWithOtherDevices = syncWithOtherDevices;
        TargetDevices = targetDevices;
    }

    [JsonProperty("TypeId")]
    public string m_TypeId { get; set; } = TYPE_ID;

    public string Description { get; set; }

    public bool SyncWithOtherDevices { get; set; }

    public ETargetDevices TargetDevices { get; set; }

    /// <summary>Whether the device at <paramref name="deviceIndex"/> (from 0) performs this action.</summary>
    public bool Targets(int deviceIndex) => TargetDevices switch
    {
        ETargetDevices.FirstDeviceOnly => deviceIndex == 0,
        ETargetDevices.AllButFirstDevice => deviceIndex > 0,
        _ => true,
    };
}

/// <summary>Runs a command on the device.</summary>
public sealed class VQAActionSendCommand : VQAAction
{
    public new const string TYPE_ID = "SendCommand";

    public VQAActionSendCommand(string description, VQACommand command, ETargetDevices targetDevices = ETargetDevices.All)
        : base(TYPE_ID, description, false, targetDevices)
    {
        Command = command ?? throw new ArgumentNullException(nameof(command));
    }

    public VQACommand Command { get; set; }
}

/// <summary>Waits a number of seconds; with <see cref="MultiplyByDeviceIndex"/> the n-th device (from 1) waits n times as long.</summary>
public sealed class VQAActionWait : VQAAction
{
    public new const string TYPE_ID = "Wait";

    public VQAActionWait(string description, int waitTime, bool multiplyByDeviceIndex, bool syncWithOtherDevices = false, ETargetDevices targetDevices = ETargetDevices.All)
        : base(TYPE_ID, description, syncWithOtherDevices, targetDevices)
    {
        WaitTime = waitTime;
        MultiplyByDeviceIndex = multiplyByDeviceIndex;
    }

    public int WaitTime { get; set; }

    public bool MultiplyByDeviceIndex { get; set; }
}

/// <summary>A wait with limits: at most <see cref="MaxDuration"/> seconds, and the device's output never silent longer than <see cref="MaxLogSilenceDuration"/>.</summary>
public abstract class VQAActionLimitedWait : VQAAction
{
    protected VQAActionLimitedWait(string typeId, string description, bool syncWithOtherDevices, int maxDuration, int maxLogSilenceDuration, ETargetDevices targetDevices)
        : base(typeId, description, syncWithOtherDevices, targetDevices)
    {
        MaxDuration = maxDuration;
        MaxLogSilenceDuration = maxLogSilenceDuration;
    }

    /// <summary>Seconds; 0 leaves the limit to the runner.</summary>
    public int MaxDuration { get; set; }

    public int MaxLogSilenceDuration { get; set; }
}

/// <summary>Waits until the device prints a line holding the marker.</summary>
public sealed class VQAActionWaitForOutput : VQAActionLimitedWait
{
    public new const string TYPE_ID = "WaitOutput";

    public VQAActionWaitForOutput(string description, string output, bool syncWithOtherDevices, int maxDuration, int maxLogSilenceDuration, ETargetDevices targetDevices = ETargetDevices.All)
        : base(TYPE_ID, description, syncWithOtherDevices, maxDuration, maxLogSilenceDuration, targetDevices)
    {
        MagicString = output;
    }

    public string MagicString { get; set; }
}

/// <summary>Makes the game print a variable behind a prefix; the printed line carries its name and value.</summary>
public sealed class VQAActionSetGlobalVariable : VQAAction
{
    public new const string TYPE_ID = "SetGlobalVariable";

    public VQAActionSetGlobalVariable(string description, string variableName, VQACommand printVariableCommand, string variableOutputPrefix, ETargetDevices targetDevices = ETargetDevices.All)
        : base(TYPE_ID, description, false, targetDevices)
    {
        _ = variableName;
        PrintVariableCommand = printVariableCommand ?? throw new ArgumentNullException(nameof(printVariableCommand));
        VariableOutputPrefix = variableOutputPrefix;
    }

    public VQACommand PrintVariableCommand { get; set; }

    public string VariableOutputPrefix { get; set; }
}

/// <summary>Waits until a shared variable is known.</summary>
public sealed class VQAActionWaitForGlobalVariable : VQAActionLimitedWait
{
    public new const string TYPE_ID = "WaitVariable";

    public VQAActionWaitForGlobalVariable(string description, string variable, bool syncWithOtherDevices, int maxDuration, int maxLogSilenceDuration, ETargetDevices targetDevices = ETargetDevices.All)
        : base(TYPE_ID, description, syncWithOtherDevices, maxDuration, maxLogSilenceDuration, targetDevices)
    {
        Variable = variable;
    }

    public string Variable { get; set; }
}

/// <summary>
/// A command for the game: the name of a static play-test command function and its arguments as text.
/// An argument beginning with "%" is a placeholder the runner fills in before the command runs: a shared
/// variable between two "%" ("%LOBBY_CODE%") or a runner value ("%STANDALONE_BATCHMODE%").
/// </summary>
[JsonConverter(typeof(VQACommandConverter))]
public class VQACommand
{
    public VQACommand()
    {
    }

    public VQACommand(string functionName, string[] parameters)
    {
        FunctionName = functionName ?? string.Empty;
        Parameters = parameters ?? [];
    }

    public string FunctionName { get; set; } = string.Empty;

    public string[] Parameters { get; set; } = [];

    public override string ToString() => FunctionName + "(" + string.Join(", ", Parameters) + ")";
}

/// <summary>
/// A command built from a callback that points at a named static play-test command, checked when it is
/// made: a plan whose command breaks a rule cannot be built.
/// </summary>
public sealed class VQACommand<T> : VQACommand
    where T : Delegate
{
    public VQACommand(T actionDelegate, object[] parameters)
    {
        ArgumentNullException.ThrowIfNull(actionDelegate);
        parameters ??= [];
        MethodInfo method = actionDelegate.Method;
        FunctionName = method.Name;
        Parameters = [.. parameters.Select(static p => Convert.ToString(p, CultureInfo.InvariantCulture) ?? string.Empty)];
        if (method.Name.StartsWith('<'))
        {
            throw new ArgumentException("VQA command function must not be anonymous");
        }

        ParameterInfo[] declared = method.GetParameters();
        if (declared.Length != parameters.Length)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Invalid parameter count for VQA command function \"{0}\". Got {1}, expected {2}", FunctionName, parameters.Length, declared.Length));
        }

        if (method.GetCustomAttribute<VQACommandAttribute>() is null)
        {
            throw new ArgumentException("VQA command function " + FunctionName + " must be marked with [VQACommand] attribute");
        }

        if (!method.IsStatic)
        {
            throw new ArgumentException("VQA command function " + FunctionName + " must be static");
        }

        for (int i = 0; i < declared.Length; i++)
        {
            string text = Parameters[i];
            if (text.StartsWith('%'))
            {
                continue;
            }

            try
            {
                VQAController.ConvertObjectToType(text, declared[i].ParameterType);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                throw new ArgumentException(
                    string.Format(CultureInfo.InvariantCulture, "Invalid parameter type for VQA command function {0}. Expected type was {1}, ", FunctionName, declared[i].ParameterType)
                    + string.Format(CultureInfo.InvariantCulture, "but value \"{0}\" could not be converted to it. Exception: {1}", text, e.Message),
                    e);
            }
        }
    }
}

/// <summary>Marks a static function as a play-test command the runner may send.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
internal sealed class VQACommandAttribute : Attribute
{
    readonly string m_Description;

    public VQACommandAttribute(string description)
    {
        m_Description = description ?? string.Empty;
    }

    public string GetDescription() => m_Description;
}

/// <summary>
/// Declares that a class writes a play-test marker line. The runner checks, before a plan starts, that
/// every marker the plan waits for has a writer, so a plan that cannot pass says so at once.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = true, Inherited = false)]
public sealed class VQAMarkerAttribute : Attribute
{
    public VQAMarkerAttribute(string marker)
    {
        Marker = marker ?? string.Empty;
    }

    public string Marker { get; }

    /// <summary>Every marker declared in the module, with the classes that write it.</summary>
    public static IReadOnlyDictionary<string, List<Type>> Declared(Assembly module)
    {
        Dictionary<string, List<Type>> markers = new(StringComparer.Ordinal);
        foreach (Type type in module.GetTypes())
        {
            foreach (VQAMarkerAttribute attribute in type.GetCustomAttributes<VQAMarkerAttribute>(false))
            {
                if (!markers.TryGetValue(attribute.Marker, out List<Type>? writers))
                {
                    writers = [];
                    markers.Add(attribute.Marker, writers);
                }

                writers.Add(type);
            }
        }

        return markers;
    }
}

/// <summary>A shared variable as the game prints it, as JSON behind the asking action's prefix.</summary>
public sealed class VQAVariable
{
    public string VariableName { get; set; } = string.Empty;

    public string VariableValue { get; set; } = string.Empty;
}

internal enum ERequest
{
    RecordVideo = 0,
}

/// <summary>A request to the runner, with its options as text.</summary>
internal class VQARequest
{
    public VQARequest(ERequest request, string options)
    {
        Request = request;
        Options = options;
    }

    public ERequest Request { get; set; }

    public string Options { get; set; }
}

/// <summary>Asks the runner to record the screen to a path for a number of seconds.</summary>
internal sealed class VQARecordVideoRequest : VQARequest
{
    public VQARecordVideoRequest(string path, int duration)
        : base(ERequest.RecordVideo, string.Format(CultureInfo.InvariantCulture, "{0},{1}", path, duration))
    {
    }
}

/// <summary>The conversion of command arguments from their text.</summary>
internal sealed class VQAController : Component
{
    /// <summary>
    /// An enumeration member by its name; any other type by the general invariant conversion (text to
    /// number, boolean and so on). Throws when the value does not convert.
    /// </summary>
    public static object ConvertObjectToType(object obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsEnum)
        {
            string text = Convert.ToString(obj, CultureInfo.InvariantCulture) ?? string.Empty;
            if (!Enum.GetNames(type).Contains(text, StringComparer.Ordinal))
            {
                throw new ArgumentException("'" + text + "' is not a member of " + type.Name);
            }

            return Enum.Parse(type, text, false);
        }

        return Convert.ChangeType(obj, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>Writes a command as {"$type": "Vesk.VQA.VQACommand, Vesk.VQA", "FunctionName": ..., "Parameters": [...]}; it does not read.</summary>
internal sealed class VQACommandConverter : JsonConverter
{
    public const string TYPE_NAME = "Vesk.VQA.VQACommand, Vesk.VQA";

    public override bool CanConvert(Type objectType) => true;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotImplementedException();

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var command = (VQACommand)value!;
        writer.WriteStartObject();
        writer.WritePropertyName("$type");
        writer.WriteValue(TYPE_NAME);
        writer.WritePropertyName("FunctionName");
        writer.WriteValue(command.FunctionName);
        writer.WritePropertyName("Parameters");
        writer.WriteStartArray();
        foreach (string p in command.Parameters)
        {
            writer.WriteValue(p);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
