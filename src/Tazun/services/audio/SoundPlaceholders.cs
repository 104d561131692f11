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
internal static class SoundPlaceholders
{
    public const string BUNDLE = "audio";
    public const string RECIPES = "placeholders";
    public const int VERSION = 1;

    const string CHANNEL = "AudioSystem";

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

        return new AudioClip(soundId, SoundSynth.LengthOf(recipe), SoundSynth.DEFAULT_SAMPLE_RATE, 1, () => SoundSynth.Render(recipe, soundId));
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

        var recipes = new Dictionary<string, SynthRecipe>(StringComparer.Ordinal);
        foreach ((string id, SynthRecipe? recipe) in file.Sounds ?? new Dictionary<string, SynthRecipe>())
        {
            recipes[id] = _Checked(id, recipe);
        }

        return recipes;
    }

    /// <summary>Longest placeholder, in seconds: a longer one is a slip (1e308 would ask for the whole memory).</summary>
    public const float MAX_SECONDS = 120f;

    static readonly string[] s_Voices = ["wood", "pluck", "chime", "drum", "noise", "pad"];

    /// <summary>A recipe whose every value is of its kind and in its range; else a <see cref="FormatException"/> naming the sound and field.</summary>
    static SynthRecipe _Checked(string id, SynthRecipe? recipe)
    {
        if (recipe is null)
        {
            throw new FormatException("sound '" + id + "' is null");
        }

        if (recipe.Layers is null || recipe.Layers.Length is 0 or > 32)
        {
            throw new FormatException("sound '" + id + "' needs 1 to 32 layers");
        }

        string sound = "sound '" + id + "'";
        _Range(sound, "length", recipe.Length, 0f, MAX_SECONDS);
        _Range(sound, "gain", recipe.Gain, 0f, 1f);
        _Range(sound, "room", recipe.Room, 0f, 1f);
        for (int i = 0; i < recipe.Layers.Length; i++)
        {
            SynthLayer layer = recipe.Layers[i] ?? throw new FormatException("sound '" + id + "' layer " + i + " is null");
            string at = sound + " layer " + i;
            if (Array.IndexOf(s_Voices, layer.Voice) < 0)
            {
                throw new FormatException(at + ": voice '" + layer.Voice + "' is not one of " + string.Join(", ", s_Voices));
            }

            if (layer.Notes is null || layer.Chords is null || layer.Chords.Any(c => c is null))
            {
                throw new FormatException(at + ": notes or chords are null");
            }

            foreach (string note in layer.Notes.Concat(layer.Chords.SelectMany(c => c)))
            {
                if (SoundSynth.NoteHz(note) is null)
                {
                    throw new FormatException(at + ": '" + note + "' is not a note (C4, F#5, Bb3)");
                }
            }

            _Range(at, "step", layer.Step, 0f, MAX_SECONDS);
            _Range(at, "beat", layer.Beat, 0f, MAX_SECONDS);
            _Range(at, "start", layer.Start, 0f, MAX_SECONDS);
            _Range(at, "decay", layer.Decay, 0f, MAX_SECONDS);
            _Range(at, "gain", layer.Gain, 0f, 10f);
            _Range(at, "falloff", layer.Falloff, 0f, 10f);
            _Range(at, "jitter", layer.Jitter, 0f, 1f);
            _Range(at, "pitchDrop", layer.PitchDrop, 0f, 16f);
            _Range(at, "fromHz", layer.FromHz, 1f, SoundSynth.DEFAULT_SAMPLE_RATE / 2f);
            _Range(at, "toHz", layer.ToHz, 1f, SoundSynth.DEFAULT_SAMPLE_RATE / 2f);
            _Range(at, "grain", layer.Grain, 0f, 1f);
            _Range(at, "vibrato", layer.Vibrato, 0f, 12f);
            _Range(at, "repeat", layer.Repeat, 1f, 256f);
        }

        float seconds = SoundSynth.LengthOf(recipe);
        if (!(seconds <= MAX_SECONDS))
        {
            throw new FormatException("sound '" + id + "' would last " + seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s, more than " + MAX_SECONDS + " s");
        }

        return recipe;
    }

    static void _Range(string where, string field, float value, float min, float max)
    {
        if (!(value >= min && value <= max))
        {
            throw new FormatException(where + ": " + field + " is "
                + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not from " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    static Dictionary<string, SynthRecipe> _Read()
    {
        string? json = ResourceManager.LoadResource<string>(RECIPES, string.Empty, BUNDLE, "global", true);
        if (json is null)
        {
            M.LogError(CHANNEL, "No placeholder sound recipes (\"" + RECIPES + "\" in bundle \"" + BUNDLE + "\"): sounds without a file stay silent");
            return new Dictionary<string, SynthRecipe>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(json);
        }
        catch (Exception e) when (Vesk.Engine.ContentFault.IsDataFault(e))
        {
            M.LogError(CHANNEL, "The content file " + BUNDLE + "/" + RECIPES + ".json is damaged: " + e.Message + "; sounds without a file stay silent");
            return new Dictionary<string, SynthRecipe>(StringComparer.Ordinal);
        }
    }
}
