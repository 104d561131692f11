using Vesk.Debugging;
using Vesk.Engine;

namespace Vesk.Utils;

/// <summary>
/// A scene component of which one instance exists: found in the loaded scenes, or made on first
/// use on its own object kept across scene loads. Once an instance is destroyed (application quit)
/// no new one is made. Subclasses that override OnDestroy call the base.
/// </summary>
internal abstract class Singleton<T> : Component
    where T : Component, new()
{
    static T? s_Instance;
    static readonly object s_Lock = new();
    static bool s_ApplicationIsQuitting;

    public static bool applicationIsQuitting => s_ApplicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (s_ApplicationIsQuitting)
            {
                M.LogWarning("Singleton", "Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (s_Lock)
            {
                // An instance of another world (a finished test, a closed host) does not count.
                if (s_Instance is not null && (!s_Instance.IsAlive || s_Instance.gameObject.world != World.Current))
                {
                    s_Instance = null;
                }

                if (s_Instance is null)
                {
                    List<T> found = World.Current.FindObjectsOfType<T>(true);
                    if (found.Count > 0)
                    {
                        s_Instance = found[0];
                    }

                    if (found.Count > 1)
                    {
                        M.LogError("Singleton", "Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return s_Instance;
                    }

                    if (s_Instance is null)
                    {
                        GameObject singleton = new("(singleton) " + typeof(T).Name);
                        s_Instance = singleton.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(singleton);
                        M.Log("Singleton", "An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.name + "' was created with DontDestroyOnLoad.");
                    }
                }

                return s_Instance;
            }
        }

        set => s_Instance = value;
    }

    protected override void OnDestroy()
    {
        s_ApplicationIsQuitting = true;
    }

    /// <summary>Lets a new instance be made again (tests, a second host in one process).</summary>
    internal static void _ResetForNewRun()
    {
        s_ApplicationIsQuitting = false;
        s_Instance = null;
    }
}
