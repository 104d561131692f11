using Vesk.Engine.Rendering;
using Vesk.Input.Mapping;

namespace Vesk.Input;

/// <summary>The sources of button prompts: where sheets come from and which sheet a controller uses.</summary>
public sealed partial class InputManager
{
    /// <summary>Makes the pictures of a sheet: the texture, the sprites cut from it and its inline font.</summary>
    public interface IIndicatorResourceLoader
    {
        ImageData? LoadTexture(string fileName, string directory);

        Sprite[]? LoadSprites(string fileName, string directory);

        IndicatorSpriteFont? LoadFont(string fileName, string directory);
    }

    IIndicatorResourceLoader? m_IndicatorLoader;
    IInputIndicatorMapping? m_IndicatorMapping;
    readonly Dictionary<string, InputIndicatorSheet> m_IndicatorSheets = new(StringComparer.Ordinal);
    // By the controller object: a map (or its absence) stays known after the controller disconnects.
    readonly Dictionary<Controller, IInputIndicatorMap?> m_IndicatorMaps = new(ReferenceEqualityComparer.Instance);

    public IIndicatorResourceLoader? IndicatorLoader => m_IndicatorLoader;

    public IInputIndicatorMapping? IndicatorMapping => m_IndicatorMapping;

    /// <summary>Installs the prompt sources; without them every prompt lookup finds nothing.</summary>
    public void Init(IIndicatorResourceLoader? loader, IInputIndicatorMapping? mapping)
    {
        m_IndicatorLoader = loader;
        m_IndicatorMapping = mapping;
    }

    public IInputIndicatorMap? GetInputIndicatorMap(string name) =>
        m_IndicatorMapping is { } mapping && !string.IsNullOrEmpty(name) ? mapping.Lookup(name) : null;

    /// <summary>The prompt map of a controller: asked by its definition, its name, then its device name; the answer is kept.</summary>
    public IInputIndicatorMap? GetInputIndicatorMap(Controller? controller)
    {
        if (controller is null || m_IndicatorMapping is not { } mapping)
        {
            return null;
        }

        if (m_IndicatorMaps.TryGetValue(controller, out IInputIndicatorMap? cached))
        {
            return cached;
        }

        IInputIndicatorMap? map = mapping.Lookup(controller.hardwareTypeGuid.ToString())
            ?? mapping.Lookup(controller.name)
            ?? mapping.Lookup(controller.hardwareName);
        m_IndicatorMaps[controller] = map;
        return map;
    }

    /// <summary>A loaded sheet; with <paramref name="allowLoad"/> one is loaded when missing (a failed load is tried again next time).</summary>
    public InputIndicatorSheet? GetInputIndicatorSheet(string? identifier, bool allowLoad)
    {
        if (string.IsNullOrEmpty(identifier))
        {
            return null;
        }

        if (m_IndicatorSheets.TryGetValue(identifier, out InputIndicatorSheet? sheet))
        {
            return sheet;
        }

        if (!allowLoad)
        {
            return null;
        }

        sheet = InputIndicatorSheet.Load(m_IndicatorLoader, identifier);
        if (sheet is not null)
        {
            m_IndicatorSheets[identifier] = sheet;
        }

        _Log(0, "Loading IndicatorSheet '{0}': found:{1}", identifier, sheet is not null);
        return sheet;
    }
}

/// <summary>Tells which prompt map stands for a controller or a sheet name.</summary>
public interface IInputIndicatorMapping
{
    IInputIndicatorMap? Lookup(string name);
}

/// <summary>One kind of controller's prompts: its sheet, the definition whose bindings stand in, and the sheet's names for elements and actions.</summary>
public interface IInputIndicatorMap
{
    string GetIdentifier();

    /// <summary>"Keyboard", "Mouse", "Touch" or the text of a pad definition's identifier.</summary>
    string GetFallbackIdentifier();

    /// <summary>The sheet's name for an element or action name; null when it has none.</summary>
    string? Lookup(string name);
}

/// <summary>The inline pictures of a sheet for rich text, by name as the labels' sprite tags write them.</summary>
public sealed class IndicatorSpriteFont(string name, IReadOnlyList<Sprite> sprites)
{
    public string Name { get; } = name;

    public IReadOnlyList<Sprite> Sprites { get; } = sprites;
}

/// <summary>
/// The pictures of one kind of controller: a texture cut into named sprites (found whatever their letter
/// case) and a font of the same pictures for inline text.
/// </summary>
public sealed class InputIndicatorSheet
{
    public const string DIRECTORY = "InputIndicators/";

    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    InputIndicatorSheet(string identifier, ImageData sheet, IndicatorSpriteFont? font)
    {
        Identifier = identifier;
        Sheet = sheet;
        Font = font;
    }

    public string Identifier { get; }

    public ImageData? Sheet { get; private set; }

    public IndicatorSpriteFont? Font { get; }

    public int SpriteCount => m_Sprites.Count;

    /// <summary>The sheet "identifier": texture "&lt;identifier&gt;Sheet" and its sprites, font "&lt;identifier&gt;Font" (may be missing); null without texture or sprites.</summary>
    public static InputIndicatorSheet? Load(InputManager.IIndicatorResourceLoader? loader, string identifier)
    {
        if (loader is null)
        {
            return null;
        }

        string file = identifier + "Sheet";
        if (loader.LoadTexture(file, DIRECTORY) is not { } texture || loader.LoadSprites(file, DIRECTORY) is not { } sprites)
        {
            return null;
        }

        var sheet = new InputIndicatorSheet(identifier, texture, loader.LoadFont(identifier + "Font", DIRECTORY));
        foreach (Sprite sprite in sprites)
        {
            // A later sprite of the same name (whatever its case) replaces an earlier one.
            sheet.m_Sprites[sprite.Name.ToLowerInvariant()] = sprite;
        }

        return sheet;
    }

    public Sprite? GetInputIndicator(string? name) =>
        name is not null && m_Sprites.TryGetValue(name.ToLowerInvariant(), out Sprite? sprite) ? sprite : null;

    public void Unload()
    {
        m_Sprites.Clear();
        Sheet = null;
    }
}
