using Newtonsoft.Json;
using Tazun.DataStore;
using Tazun.Resources;
using Vesk.Debugging;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Audio;

/// <summary>
/// The clips of the sound records. A record's clip is the sound file of the "audio" bundle named like
/// its file, else the placeholder its recipe makes: the recipes are data ("placeholders" in the "audio"
/// bundle: <c>{ "version": 1, "sounds": { "SFX_ButtonPress": { "layers": [ ... ] } } }</c>), one per
/// sound id, so every sound of the content has a deliberate voice until authored audio replaces it.
/// Version history: 1 = first format.
/// </summary>
public static class SoundPlaceholders
{
    public const string BUNDLE = "audio";
    public const string RECIPES = "placeholders";
    public const int VERSION = 1;

    const string k_Channel = "AudioSystem";

    static Dictionary<string, SynthRecipe>? s_Recipes;

    sealed class RecipeFile
    {
        public int Version { get; set; }

        public Dictionary<string, SynthRecipe> Sounds { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>Forgets the recipes read so far (tests, another content folder).</summary>
    public static void Reset() => s_Recipes = null;

    /// <summary>The clip of a record: its sound file when the bundle has one, else its placeholder; null when it has neither.</summary>
    public static AudioClip? ClipFor(AudioRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string file = Path.GetFileName(record.File ?? string.Empty);
        if (file.Length > 0 && ResourceManager.Contains<AudioClip>(file, string.Empty, BUNDLE, "global")
            && ResourceManager.LoadResource<AudioClip>(file, string.Empty, BUNDLE, "global", true) is { } authored)
        {
            return authored;
        }

        return Placeholder(record.Name);
    }

    /// <summary>The placeholder of a sound id, or null when no recipe names it.</summary>
    public static AudioClip? Placeholder(string soundId)
    {
        if (!Recipes.TryGetValue(soundId, out SynthRecipe? recipe))
        {
            return null;
        }

        return new AudioClip(soundId, SoundSynth.LengthOf(recipe), SoundSynth.DefaultSampleRate, 1, () => SoundSynth.Render(recipe, soundId));
    }

    /// <summary>The recipes by sound id, read once from the "audio" bundle.</summary>
    public static IReadOnlyDictionary<string, SynthRecipe> Recipes => s_Recipes ??= _Read();

    /// <summary>Reads a recipe file's text; throws <see cref="JsonException"/> or <see cref="FormatException"/> for a bad one.</summary>
    public static Dictionary<string, SynthRecipe> Parse(string json)
    {
        var settings = new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            MaxDepth = 16,
            TypeNameHandling = TypeNameHandling.None,
        };
        RecipeFile file = JsonConvert.DeserializeObject<RecipeFile>(json, settings) ?? throw new FormatException("empty recipe file");
        if (file.Version != VERSION)
        {
            throw new FormatException("unsupported recipe version " + file.Version);
        }

        return new Dictionary<string, SynthRecipe>(file.Sounds, StringComparer.Ordinal);
    }

    static Dictionary<string, SynthRecipe> _Read()
    {
        string? json = ResourceManager.LoadResource<string>(RECIPES, string.Empty, BUNDLE, "global", true);
        if (json is null)
        {
            M.LogError(k_Channel, "No placeholder sound recipes (\"" + RECIPES + "\" in bundle \"" + BUNDLE + "\"): sounds without a file stay silent");
            return new Dictionary<string, SynthRecipe>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(json);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            M.LogError(k_Channel, "The placeholder sound recipes could not be read: " + e.Message);
            return new Dictionary<string, SynthRecipe>(StringComparer.Ordinal);
        }
    }
}
