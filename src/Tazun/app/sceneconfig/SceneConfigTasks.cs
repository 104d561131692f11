using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.SceneConfig;

namespace Tazun.App;

/// <summary>A camera's render options that scene configurations set per quality level.</summary>
public enum ECameraAntialiasing
{
    None = 0,
    FastApproximate = 1,
    SubpixelMorphological = 2,
}

/// <summary>Render options of one camera, kept beside its <see cref="SceneCamera"/> for the renderer.</summary>
internal sealed class CameraRenderOptions : Component
{
    public ECameraAntialiasing antialiasing = ECameraAntialiasing.None;
    public bool postProcessing = true;
    public bool renderShadows = true;
}

/// <summary>Shadow flags of one mesh, kept beside its <see cref="MeshDrawer"/> for the renderer.</summary>
internal sealed class MeshShadowOptions : Component
{
    public bool receiveShadows = true;
    public bool castShadows = true;
}

/// <summary>A sky material a configuration can name among its object references.</summary>
public sealed class SkyMaterial : EngineObject
{
    public override string name { get; set; } = "Sky";

    /// <summary>The sky's picture or gradient as the renderer names it.</summary>
    public string Sky = string.Empty;
}

/// <summary>The whole scene's render options (fog, sky) that scene configurations set.</summary>
internal static class SceneRenderOptions
{
    public static bool Fog { get; set; }

    public static SkyMaterial? Skybox { get; set; }
}

/// <summary>
/// Scene-adjustment steps for content preparation, reached only through scene configurations (the
/// registry finds them by their marker attribute): switching or destroying named objects, sky, fog,
/// shadows of moving objects and per-camera render options. An object path is the names from a scene
/// root down, joined by "/"; several paths are separated by commas. A path that resolves to nothing is
/// logged and skipped.
/// </summary>
public static class SceneConfigTasks
{
    const string CHANNEL = "SceneConfigTasks";

    [SceneConfigTask("Set objects active/inactive")]
    public static void SetObjectsActive(string objectNames, bool active)
    {
        foreach (string path in (objectNames ?? string.Empty).Split(','))
        {
            FindSceneObject(path, false)?.SetActive(active);
        }
    }

    [SceneConfigTask("Destroys objects")]
    public static void DestroyObjects(string objectNames)
    {
        foreach (string path in (objectNames ?? string.Empty).Split(','))
        {
            if (FindSceneObject(path, false) is { } found)
            {
                EngineObject.DestroyImmediate(found);
            }
        }
    }

    [SceneConfigTask("Set the skybox material")]
    public static void SetSceneSkybox(SkyMaterial? material) => SceneRenderOptions.Skybox = material;

    [SceneConfigTask("Enable/disable shadows for dynamic objects")]
    public static void EnableShadowsForDynamicObjects(bool enable)
    {
        foreach (MeshDrawer mesh in World.Current.FindObjectsOfType<MeshDrawer>(true))
        {
            MeshShadowOptions options = mesh.GetComponent<MeshShadowOptions>() ?? mesh.gameObject.AddComponent<MeshShadowOptions>();
            options.receiveShadows = enable;
            options.castShadows = enable;
        }

        // The renderer's shadows of moving things are their blob shadows: they follow the switch. (It casts no
        // shadow maps, so the flags above have nothing more to change.)
        foreach (Vesk.Engine.Effects.BlobShadow shadow in World.Current.FindObjectsOfType<Vesk.Engine.Effects.BlobShadow>(true))
        {
            shadow.enabled = enable;
        }
    }

    [SceneConfigTask("Set the camera anti-aliasing mode")]
    public static void SetCameraAntialiasingMode(string cameraObject, ECameraAntialiasing mode)
    {
        if (_CameraOptions(cameraObject) is { } options)
        {
            options.antialiasing = mode;
        }
    }

    [SceneConfigTask("Set the camera post processing flag")]
    public static void SetCameraPostProcessing(string cameraObject, bool enable)
    {
        if (_CameraOptions(cameraObject) is { } options)
        {
            options.postProcessing = enable;
        }
    }

    [SceneConfigTask("Set the camera render shadows flag")]
    public static void SetCameraRenderShadows(string cameraObject, bool enable)
    {
        if (_CameraOptions(cameraObject) is { } options)
        {
            options.renderShadows = enable;
        }
    }

    /// <summary>Checks the object exists; applying changes to a template is an editor facility the game does not have.</summary>
    [SceneConfigTask("Apply template changes")]
    public static void ApplyTemplateChanges(string objectName)
    {
        if (FindSceneObject(objectName, false) is null)
        {
            M.LogError(CHANNEL, "No object found at " + objectName);
        }
    }

    [SceneConfigTask("Enable/disable fog")]
    public static void EnableFog(bool enable) => SceneRenderOptions.Fog = enable;

    /// <summary>
    /// The object at a "/"-separated path: the last root of the loaded scenes (and, when asked, of the
    /// objects kept across scene loads) with the first name, then child by child. A missing child logs an
    /// error with the path; a single name without a root is simply null.
    /// </summary>
    public static GameObject? FindSceneObject(string fullName, bool includeKeptObjects)
    {
        string[] parts = (fullName ?? string.Empty).Split('/');
        World world = World.Current;
        List<GameObject> roots = [];
        foreach (Scene scene in world.Scenes)
        {
            if (scene != world.PersistentScene || includeKeptObjects)
            {
                scene.GetRootGameObjects(roots);
            }
        }

        GameObject? current = null;
        foreach (GameObject root in roots)
        {
            if (root.name == parts[0])
            {
                current = root;
            }
        }

        for (int i = 1; i < parts.Length; i++)
        {
            Transform? child = current?.transform.Find(parts[i]);
            if (child is null || child.parent != current!.transform)
            {
                EngineLog.LogError("No object found at " + fullName);
                return null;
            }

            current = child.gameObject;
        }

        return current;
    }

    static CameraRenderOptions? _CameraOptions(string cameraObject)
    {
        GameObject? found = FindSceneObject(cameraObject, false);
        if (found is null)
        {
            M.LogError(CHANNEL, "Camera object not found: " + cameraObject);
            return null;
        }

        if (found.GetComponent<SceneCamera>() is null)
        {
            M.LogError(CHANNEL, "Object " + cameraObject + " has no camera component");
            return null;
        }

        return found.GetComponent<CameraRenderOptions>() ?? found.AddComponent<CameraRenderOptions>();
    }
}
