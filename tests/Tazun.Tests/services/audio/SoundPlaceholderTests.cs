/*
 * Tests the generated placeholder sounds against the content folder, then the synth and the recipe
 * parser on their own with small recipes and JSON texts. The constructor points the shared bundle
 * manager at that folder and resets ResourceManager and SoundPlaceholders; Dispose leaves an
 * uninitialised manager behind and resets them again. xUnit builds a new instance for each test,
 * so this happens around every case. For the content test, a store record gives both a clip and,
 * by its name, a recipe, and the two must yield the same samples.
 */
using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Resources;
using Tazun.Tests.App;
using Vesk.AssetBundles;
using Vesk.Debugging;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Tests.Services.Audio;

/// <summary>
/// The tests replace process-wide state, so the class joins a collection: xUnit does not run
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(AppShellCollection.NAME)]
public sealed class SoundPlaceholderTests : IDisposable
{
    /// <summary>
    /// Resolved from the folder of the running test assembly, so the result does not depend on the
    /// working directory.
    /// </summary>
    static readonly string s_Content = Path.Combine(AppContext.BaseDirectory, "content");

    public SoundPlaceholderTests()
    {
        M.Init(null);
        // The manager is initialised before it is published, so whoever reads Instance finds the
        // desktop manifest already loaded.
        var manager = new AssetBundleManager(s_Content);
        manager.Init("desktop");
        AssetBundleManager.Instance = manager;
        ResourceManager.Reset();
        SoundPlaceholders.Reset();
    }

    public void Dispose()
    {
        AssetBundleManager.Instance = new AssetBundleManager();
        ResourceManager.Reset();
        SoundPlaceholders.Reset();
    }

    [Fact]
    public void Every_sound_of_the_content_has_a_placeholder_that_is_clean_deliberate_and_the_same_every_time()
    {
        TazunDataStore store = TazunDataStore.LoadFromFolder(s_Content);
        IReadOnlyList<AudioRecord> records = store.GetRecords<AudioRecord>(ETazunDataType.Audio);
        Assert.NotEmpty(records);
        // Quality faults are gathered and asserted once at the end, so one run lists all the
        // sounds that fail instead of stopping at the first.
        var problems = new List<string>();
        foreach (AudioRecord record in records)
        {
            AudioClip? clip = SoundPlaceholders.ClipFor(record);
            if (clip is null)
            {
                problems.Add(record.Name + ": no clip");
                continue;
            }

            SynthRecipe recipe = SoundPlaceholders.Recipes[record.Name];
            float[] samples = clip.RenderSamples()!;
            // A second render from the recipe and the record's name must match sample for sample,
            // which rules out unseeded randomness in the synth.
            Assert.Equal(samples, SoundSynth.Render(recipe, record.Name));
            Assert.Equal((int)(clip.Length * clip.SampleRate), samples.Length);

            float peak = samples.Max(MathF.Abs);
            // Counts samples above 90% of the peak. The limit below is a twentieth of the clip, so
            // 2205 loud samples in a clip of 44100. Silence counts none here, because nothing
            // exceeds zero, and is caught by the lower bound on the peak instead.
            int loud = samples.Count(s => MathF.Abs(s) > peak * 0.9f);
            // The finite check is needed beside the peak: Max orders NaN below all numbers, so a
            // NaN sample would not show in it.
            if (samples.Any(s => !float.IsFinite(s)) || peak > 1f || peak < 0.05f)
            {
                problems.Add(record.Name + ": level " + peak);
            }

            // A square beep sits at its peak half the time; a struck, plucked or swelling voice almost never does.
            if (loud > samples.Length / 20)
            {
                problems.Add(record.Name + ": " + loud + " of " + samples.Length + " samples at the peak");
            }

            if (record.Type == AudioRecord.EType.Music && !recipe.Loop)
            {
                problems.Add(record.Name + ": music must loop");
            }

            // Loops are exempt because their end runs on into their start, so the edges need not
            // lie near zero. A one-shot meets silence on both sides, where a jump is heard.
            if (!recipe.Loop && (MathF.Abs(samples[0]) > 0.02f || MathF.Abs(samples[^1]) > 0.01f))
            {
                problems.Add(record.Name + ": starts or ends with a click");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Music_layers_of_an_encounter_are_one_length_so_they_stay_together()
    {
        IReadOnlyDictionary<string, SynthRecipe> recipes = SoundPlaceholders.Recipes;
        // The lengths are compared exactly: layers that differ even slightly would drift further
        // apart with each pass of the loop.
        float a = SoundSynth.LengthOf(recipes[AudioFiles.MUSIC_ENCOUNTER_LOOP_A]);
        Assert.Equal(a, SoundSynth.LengthOf(recipes[AudioFiles.MUSIC_ENCOUNTER_LOOP_B]));
        Assert.Equal(a, SoundSynth.LengthOf(recipes[AudioFiles.MUSIC_ENCOUNTER_LOOP_C]));
    }

    [Fact]
    public void A_loop_folds_what_sounds_past_its_end_back_onto_its_start()
    {
        // The note starts at 1.5 s and decays for 1 s, so it reaches 2.5 s, half a second past the
        // end. The two recipes differ only in Loop and are rendered under the same name, so any
        // difference comes from the folding.
        var tail = new SynthRecipe { Length = 2f, Loop = true, Room = 0f, Layers = [new SynthLayer { Voice = "pad", Notes = ["A3"], Start = 1.5f, Decay = 1f }] };
        var cut = new SynthRecipe { Length = 2f, Loop = false, Room = 0f, Layers = [new SynthLayer { Voice = "pad", Notes = ["A3"], Start = 1.5f, Decay = 1f }] };
        float[] looped = SoundSynth.Render(tail, "tail");
        float[] plain = SoundSynth.Render(cut, "tail");
        Assert.Equal(looped.Length, plain.Length);
        // The note's last half second lands at the start of the loop; the one-shot is silent there.
        Assert.True(looped.Take(4000).Max(MathF.Abs) > 0.1f);
        // Exactly zero, since nothing sounds before 1.5 s, and 4000 samples end before that at any
        // rate above 2667 Hz.
        Assert.Equal(0f, plain.Take(4000).Max(MathF.Abs));
    }

    /// <summary>
    /// Equal temperament around A4 = 440 Hz: F#5 is 9 semitones up, 440 * 2^(9/12) = 739.99, and
    /// Bb2 is 23 down, 116.54. Values are compared to one decimal place.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb2", 116.54f)]
    public void Notes_are_named_as_musicians_write_them(string note, float hz) =>
        Assert.Equal(hz, SoundSynth.NoteHz(note)!.Value, 1);

    /// <summary>
    /// The first text fails by its version alone, the second has the right version but a "volume"
    /// field. ThrowsAny leaves the exact exception type open.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 2, "sounds": {} }""")]
    [InlineData("""{ "version": 1, "sounds": { "X": { "layers": [ { "voice": "wood", "volume": 3 } ] } } }""")]
    public void A_recipe_file_of_another_version_or_with_unknown_fields_is_refused(string json) =>
        Assert.ThrowsAny<Exception>(() => SoundPlaceholders.Parse(json));

    // Whole files whose values are of the wrong kind or out of range: refused naming the sound and field,
    // before a length of 1e308 could ask for all the memory or a note that is none could sound as C4.
    [Theory]
    [InlineData("""{ "length": 1e308, "layers": [ { "voice": "wood", "notes": ["C4"] } ] }""", "sound 'X': length is")]
    [InlineData("""{ "gain": -1, "layers": [ { "voice": "wood", "notes": ["C4"] } ] }""", "sound 'X': gain is -1")]
    [InlineData("""{ "layers": [ { "voice": "kazoo", "notes": ["C4"] } ] }""", "sound 'X' layer 0: voice 'kazoo' is not one of")]
    [InlineData("""{ "layers": [ { "voice": "wood", "notes": ["H9"] } ] }""", "sound 'X' layer 0: 'H9' is not a note")]
    [InlineData("""{ "layers": [ { "voice": "pad", "chords": [["C4", null]] } ] }""", "sound 'X' layer 0: '' is not a note")]
    [InlineData("""{ "layers": [ { "voice": "wood", "notes": ["C4"], "step": 90, "repeat": 200 } ] }""", "sound 'X' would last")]
    [InlineData("""{ "layers": [] }""", "sound 'X' needs 1 to 32 layers")]
    [InlineData("""{ "layers": [ null ] }""", "sound 'X' layer 0 is null")]
    public void A_recipe_with_a_value_of_the_wrong_kind_or_out_of_range_is_refused_naming_it(string sound, string said)
    {
        // The body is wrapped in a valid document under the name X, so only the body can be at
        // fault. The case with step 90 and repeat 200 is refused for how long the sound would
        // last, not for either field.
        FormatException e = Assert.Throws<FormatException>(() => SoundPlaceholders.Parse("""{ "version": 1, "sounds": { "X": """ + sound + " } }"));
        Assert.StartsWith(said, e.Message, StringComparison.Ordinal);
    }
}
