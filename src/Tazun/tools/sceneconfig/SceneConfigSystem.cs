using System.Globalization;
using System.Reflection;
using Vesk.Debugging;
using Vesk.Engine;

namespace Vesk.SceneConfig;

/// <summary>Marks a public static method as a scene configuration step that configurations may call by name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
internal class SceneConfigTaskAttribute : Attribute
{
    readonly string m_Description;

    public SceneConfigTaskAttribute(string description)
    {
        m_Description = description ?? string.Empty;
    }

    public string GetDescription() => m_Description;
}

internal enum EQualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    Ultra = 3,
}

/// <summary>An object a configuration's arguments may name by path.</summary>
internal sealed class AssetReference
{
    public string Path = string.Empty;

    public EngineObject? Object;
}

/// <summary>
/// One call of a configuration: the task method's name and declaring type, and one text per parameter.
/// The method is only ever one the registry found by its marker attribute, so data can name no other code.
/// </summary>
internal sealed class SceneConfigTask
{
    MethodInfo? m_MethodInfo;

    public string Name = string.Empty;

    /// <summary>Full name of the method's declaring type.</summary>
    public string Type = string.Empty;

    public string Description = string.Empty;

    public List<string> ParameterValues = [];

    /// <summary>A task loaded from data: name, type and values, its method found at <see cref="Init"/>.</summary>
    public SceneConfigTask()
    {
    }

    /// <summary>A task for a registered method.</summary>
    public SceneConfigTask(MethodInfo? methodInfo)
    {
        ParameterValues = [];
        m_MethodInfo = methodInfo;
        if (methodInfo is null)
        {
            Init();
            return;
        }

        foreach (SceneConfigTaskAttribute attribute in methodInfo.GetCustomAttributes<SceneConfigTaskAttribute>(true))
        {
            Description = attribute.GetDescription();
        }

        Name = methodInfo.Name;
        Type = methodInfo.DeclaringType?.FullName ?? string.Empty;
    }

    /// <summary>Finds the method of a task from data, and gives it one value per parameter when the stored count no longer matches.</summary>
    public void Init()
    {
        if (m_MethodInfo is null)
        {
            ParameterValues ??= [];
            m_MethodInfo = SceneConfigSystem.FindMethod(Name, Type);
        }

        if (m_MethodInfo is not null)
        {
            int count = m_MethodInfo.GetParameters().Length;
            if (ParameterValues.Count != count)
            {
                ParameterValues = [.. Enumerable.Repeat(string.Empty, count)];
            }
        }
    }

    public MethodInfo? GetMethodInfo() => m_MethodInfo;

    /// <summary>Converts the stored texts to the parameters' types and calls the method; nothing without a method.</summary>
    public void Execute(SceneConfig configuration)
    {
        if (m_MethodInfo is null)
        {
            return;
        }

        ParameterInfo[] parameters = m_MethodInfo.GetParameters();
        object?[] arguments = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            Type type = parameters[i].ParameterType;
            string text = i < ParameterValues.Count ? ParameterValues[i] : string.Empty;
            arguments[i] = _Convert(text, type, configuration);
        }

        m_MethodInfo.Invoke(null, arguments);
    }

    public override string ToString() => Type + "." + Name;

    static object? _Convert(string text, Type type, SceneConfig configuration)
    {
        if (type.IsEnum)
        {
            // Member names only: a number or a list of names is not a member.
            if (Array.IndexOf(Enum.GetNames(type), text) < 0)
            {
                throw new FormatException("'" + text + "' is not a member of " + type.Name);
            }

            return Enum.Parse(type, text, ignoreCase: false);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            EngineObject? found = configuration.FindObjectInReferences(text);
            return found is not null && type.IsInstanceOfType(found) ? found : null;
        }

        return System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>A list of scene adjustments as data: the calls in order, the objects they may name, and the assemblies searched for task methods.</summary>
internal sealed class SceneConfig
{
    public List<AssetReference> AssetReferences = [];

    public List<SceneConfigTask> Tasks = [];

    public string[] SceneConfigTaskAssemblyNames = [];

    /// <summary>Builds the registry for the named assemblies (once), then runs every task in order.</summary>
    public void ExecuteAll()
    {
        SceneConfigSystem.Init(false, SceneConfigTaskAssemblyNames);
        foreach (SceneConfigTask task in Tasks)
        {
            task.Init();
            task.Execute(this);
        }
    }

    /// <summary>The object of the first reference with that path; null with a warning when none has it.</summary>
    public EngineObject? FindObjectInReferences(string path)
    {
        foreach (AssetReference reference in AssetReferences)
        {
            if (string.Equals(reference.Path, path, StringComparison.Ordinal))
            {
                return reference.Object;
            }
        }

        M.LogWarning("SceneConfig", "[SceneConfig] Could not find object reference for " + path);
        return null;
    }
}

/// <summary>Which configurations apply to a scene at a quality level.</summary>
internal sealed class SceneSettings
{
    public sealed class SceneSetting
    {
        public string ScenePath = string.Empty;

        public EQualityLevel QualityLevel;

        public SceneConfig? SceneConfig;
    }

    public SceneSetting[] Settings = [];

    /// <summary>Every configuration set for the scene and level, in order; a missing one is reported and kept as null.</summary>
    public SceneConfig?[] GetConfigsForQualityLevel(string scenePath, EQualityLevel qualityLevel)
    {
        List<SceneConfig?> configs = [];
        foreach (SceneSetting setting in Settings)
        {
            if (string.Equals(setting.ScenePath, scenePath, StringComparison.Ordinal) && setting.QualityLevel == qualityLevel)
            {
                if (setting.SceneConfig is null)
                {
                    M.LogErrorF("SceneConfig", "SceneConfig was null: {0}, level {1}", scenePath, qualityLevel);
                }

                configs.Add(setting.SceneConfig);
            }
        }

        return [.. configs];
    }

    /// <summary>The distinct scene paths, in first-seen order.</summary>
    public string[] GetAllScenePaths()
    {
        List<string> paths = [];
        foreach (SceneSetting setting in Settings)
        {
            if (!paths.Contains(setting.ScenePath))
            {
                paths.Add(setting.ScenePath);
            }
        }

        return [.. paths];
    }
}

/// <summary>
/// The registry of scene configuration task methods: every public static method carrying
/// <see cref="SceneConfigTaskAttribute"/> (declared on the method itself) in the loaded assemblies a
/// configuration names. Methods without the attribute, instance methods and assemblies not named are
/// never reachable. Main thread only.
/// </summary>
internal static class SceneConfigSystem
{
    static readonly List<SceneConfigTask> s_Tasks = [];
    static string[] s_AssemblyNames = [];

    public static IReadOnlyList<SceneConfigTask> Tasks => s_Tasks;

    public static void Init(bool force, string[] assemblyNames)
    {
        assemblyNames ??= [];
        if (_IsInitialized(assemblyNames) && !force)
        {
            return;
        }

        s_Tasks.Clear();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Array.IndexOf(assemblyNames, assembly.GetName().Name) < 0)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t is not null).Cast<Type>()];
            }

            foreach (Type type in types)
            {
                foreach (MethodInfo method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (method.IsStatic && method.GetCustomAttribute<SceneConfigTaskAttribute>(false) is not null)
                    {
                        s_Tasks.Add(new SceneConfigTask(method));
                    }
                }
            }
        }

        s_AssemblyNames = [.. assemblyNames];
    }

    public static bool _IsInitialized(string[] assemblyNames) => s_AssemblyNames.SequenceEqual(assemblyNames ?? []);

    public static string[] GetTaskStrings() => [.. s_Tasks.Select(t => t.ToString())];

    public static SceneConfigTask? GetTaskByString(string text) => s_Tasks.Find(t => string.Equals(t.ToString(), text, StringComparison.Ordinal));

    /// <summary>The registered method of that name whose declaring type reads as <paramref name="type"/>; null when none.</summary>
    public static MethodInfo? FindMethod(string name, string type)
    {
        foreach (SceneConfigTask task in s_Tasks)
        {
            if (string.Equals(task.Name, name, StringComparison.Ordinal)
                && string.Equals(task.GetMethodInfo()?.DeclaringType?.FullName, type, StringComparison.Ordinal))
            {
                return task.GetMethodInfo();
            }
        }

        return null;
    }

    /// <summary>Forgets the registry (tests).</summary>
    public static void Reset()
    {
        s_Tasks.Clear();
        s_AssemblyNames = [];
    }
}
