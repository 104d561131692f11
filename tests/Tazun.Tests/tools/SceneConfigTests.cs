/*
 * Covers scene configuration: tasks stored as type name, method name and string arguments, the
 * settings that choose configurations by scene path and quality, and the game's own tasks that
 * change scene objects found by path. SceneConfigSystem and the Calls list are static, so the test
 * constructor resets both and Dispose resets the system again. The marked task methods append to
 * Calls, which shows the tests which methods data was able to reach, in what order and with which
 * converted arguments.
 */
using Tazun.App;
using Tazun.Tests.App;
using Tazun.Tests.Harness;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.SceneConfig;

namespace Tazun.Tests.Tools;

/// <summary>Task methods of the test assembly: one marked, others that data must never reach.</summary>
public static class TestSceneTasks
{
    public static List<string> Calls { get; } = [];

    /// <summary>
    /// The four parameter types make the task system convert stored strings to text, int, bool and
    /// enum values, and the joined result shows each conversion.
    /// </summary>
    [SceneConfigTask("Records its arguments")]
    public static void Record(string text, int number, bool flag, ECameraAntialiasing mode) =>
        Calls.Add(text + "|" + number + "|" + flag + "|" + mode);

    /// <summary>
    /// Public and static but without the marker, so the missing attribute is the only reason for
    /// the lookup to refuse it.
    /// </summary>
    public static void Unmarked(string text) => Calls.Add("unmarked " + text);

    public sealed class Holder
    {
        /// <summary>
        /// Has the marker but needs an instance, so the lookup must refuse it as well.
        /// </summary>
        [SceneConfigTask("Not static")]
        public void Instance(string text) => Calls.Add("instance " + text);
    }
}

public static class OtherSceneTasks
{
    /// <summary>
    /// Shares its name and signature with TestSceneTasks.Record, so only the type name in the task
    /// can tell them apart. The "other" prefix shows which one ran.
    /// </summary>
    [SceneConfigTask("Same name, other type")]
    public static void Record(string text, int number, bool flag, ECameraAntialiasing mode) => TestSceneTasks.Calls.Add("other " + text);
}

[Collection(AppShellCollection.NAME)]
public sealed class SceneConfigTests : IDisposable
{
    static readonly string s_TestAssembly = typeof(TestSceneTasks).Assembly.GetName().Name!;
    static readonly string s_GameAssembly = typeof(SceneConfigTasks).Assembly.GetName().Name!;

    readonly World m_World = new();
    readonly IDisposable m_Scope;

    public SceneConfigTests()
    {
        M.Init(null);
        m_Scope = m_World.MakeCurrent();
        SceneConfigSystem.Reset();
        TestSceneTasks.Calls.Clear();
    }

    public void Dispose()
    {
        SceneConfigSystem.Reset();
        m_Scope.Dispose();
    }

    /// <summary>
    /// Values stay strings here, as in stored data; conversion to the parameter types is left to
    /// the task.
    /// </summary>
    static SceneConfigTask _Task(string type, string name, params string[] values) =>
        new() { Type = type, Name = name, ParameterValues = [.. values] };

    [Fact]
    public void Only_static_methods_with_the_marker_in_a_named_assembly_can_be_called_from_data()
    {
        var config = new SceneConfig
        {
            SceneConfigTaskAssemblyNames = [s_TestAssembly],
            Tasks =
            [
                _Task(typeof(TestSceneTasks).FullName!, nameof(TestSceneTasks.Record), "hello", "7", "True", "FastApproximate"),
                _Task(typeof(TestSceneTasks).FullName!, nameof(TestSceneTasks.Unmarked), "x"),
                _Task(typeof(TestSceneTasks.Holder).FullName!, nameof(TestSceneTasks.Holder.Instance), "y"),
                _Task(typeof(OtherSceneTasks).FullName!, nameof(OtherSceneTasks.Record), "there", "1", "False", "None"),
                _Task("System.IO.File", "Delete", "/tmp/anything"),
            ],
        };
        // Tasks that cannot be resolved are passed over without an exception, and the two valid
        // ones run in list order.
        config.ExecuteAll();
        Assert.Equal(["hello|7|True|FastApproximate", "other there"], TestSceneTasks.Calls);
        // The three refusals have different causes: index 1 lacks the marker, index 2 is not
        // static, and index 4 names a type outside the listed assembly.
        Assert.Null(config.Tasks[1].GetMethodInfo());
        Assert.Null(config.Tasks[2].GetMethodInfo());
        Assert.Null(config.Tasks[4].GetMethodInfo());

        // The game's own tasks are not in the test assembly: not named, not found.
        Assert.DoesNotContain(SceneConfigSystem.GetTaskStrings(), t => t.StartsWith(typeof(SceneConfigTasks).FullName!, StringComparison.Ordinal));
        // Naming the game's assembly is what makes its tasks appear, listed as the full type name,
        // a dot and the method name.
        SceneConfigSystem.Init(false, [s_GameAssembly]);
        Assert.Contains(typeof(SceneConfigTasks).FullName + "." + nameof(SceneConfigTasks.SetObjectsActive), SceneConfigSystem.GetTaskStrings());
        Assert.Equal("Set objects active/inactive", SceneConfigSystem.GetTaskByString(typeof(SceneConfigTasks).FullName + ".SetObjectsActive")!.Description);
    }

    [Fact]
    public void A_stored_value_list_of_the_wrong_length_is_replaced_and_an_enumeration_takes_member_names_only()
    {
        SceneConfigSystem.Init(false, [s_TestAssembly]);
        SceneConfigTask shortList = _Task(typeof(TestSceneTasks).FullName!, nameof(TestSceneTasks.Record), "a", "b");
        shortList.Init();
        // Two values for four parameters are not padded: the whole list is replaced by one empty
        // string per parameter, and "a" and "b" are lost.
        Assert.Equal(["", "", "", ""], shortList.ParameterValues);

        // The count is right, so the list is kept, but "2" is a number where a member name is
        // required. Execute throws for it instead of skipping the task.
        SceneConfigTask numeric = _Task(typeof(TestSceneTasks).FullName!, nameof(TestSceneTasks.Record), "a", "1", "True", "2");
        numeric.Init();
        Assert.Throws<FormatException>(() => numeric.Execute(new SceneConfig()));
    }

    [Fact]
    public void Scene_settings_list_their_configurations_per_quality_and_their_scene_paths_in_first_seen_order()
    {
        var low = new SceneConfig();
        var settings = new SceneSettings
        {
            Settings =
            [
                new SceneSettings.SceneSetting { ScenePath = "A", QualityLevel = EQualityLevel.Low, SceneConfig = low },
                new SceneSettings.SceneSetting { ScenePath = "B", QualityLevel = EQualityLevel.Low },
                new SceneSettings.SceneSetting { ScenePath = "A", QualityLevel = EQualityLevel.High },
            ],
        };
        Assert.Equal(["A", "B"], settings.GetAllScenePaths());
        Assert.Equal([low], settings.GetConfigsForQualityLevel("A", EQualityLevel.Low));
        using var log = new LogCapture();
        // An entry without a configuration still yields a null element, so callers must expect
        // nulls in the result; the log names the scene and level.
        Assert.Equal([null], settings.GetConfigsForQualityLevel("B", EQualityLevel.Low));
        Assert.True(log.Contains("SceneConfig was null: B, level Low"));
    }

    [Fact]
    public void The_game_tasks_resolve_paths_from_the_last_root_of_a_name_and_skip_what_they_cannot_find()
    {
        // Two roots share the name "Stage" and each has a "Lamp", so the path is ambiguous and
        // must resolve under the root created later.
        var first = new GameObject("Stage");
        new GameObject("Lamp").transform.SetParent(first.transform, false);
        var second = new GameObject("Stage");
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(second.transform, false);
        var cam = new GameObject("Camera");
        cam.transform.SetParent(second.transform, false);
        cam.AddComponent<SceneCamera>();
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);

        Assert.Same(lamp, SceneConfigTasks.FindSceneObject("Stage/Lamp", false));
        // An object kept across scene loads is found only when the second argument asks for it.
        Assert.Null(SceneConfigTasks.FindSceneObject("Kept", false));
        Assert.Same(kept, SceneConfigTasks.FindSceneObject("Kept", true));

        using var log = new LogCapture();
        // The argument is a comma-separated list. The missing path comes first to show that it is
        // logged and does not stop the lamp from being switched off.
        SceneConfigTasks.SetObjectsActive("Stage/Missing,Stage/Lamp", false);
        Assert.False(lamp.activeSelf);
        Assert.True(log.Contains("No object found at Stage/Missing"));

        SceneConfigTasks.SetCameraPostProcessing("Stage/Lamp", false);
        Assert.True(log.Contains("Object Stage/Lamp has no camera component"));
        // A rejected object must be left as it was, without render options added to it.
        Assert.Null(lamp.GetComponent<CameraRenderOptions>());
        SceneConfigTasks.SetCameraAntialiasingMode("Stage/Camera", ECameraAntialiasing.SubpixelMorphological);
        Assert.Equal(ECameraAntialiasing.SubpixelMorphological, cam.GetComponent<CameraRenderOptions>()!.antialiasing);
    }
}
