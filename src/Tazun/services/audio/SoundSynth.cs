using System.Globalization;

namespace Tazun.Audio;

/// <summary>
/// One voice of a placeholder sound: an instrument, the notes it plays and how. Read from the
/// placeholder recipes of the "audio" bundle.
/// </summary>
internal sealed class SynthLayer
{
    /// <summary>wood (mallet on wood), pluck (plucked string), chime (bell), drum (skin drum), noise (breath, leaves, rain), pad (soft sustained tones).</summary>
    public string Voice = "wood";

    /// <summary>Note names ("C4", "F#5", "Bb3"), played one after another <see cref="Step"/> seconds apart.</summary>
    public string[] Notes = [];

    /// <summary>Chords for pad voices: each sounds for <see cref="Beat"/> seconds, one after another.</summary>
    public string[][] Chords = [];

    /// <summary>Seconds between successive notes (0 plays them together).</summary>
    public float Step;

    /// <summary>Seconds per chord.</summary>
    public float Beat = 2f;

    /// <summary>Seconds from the start of the sound to this layer's first note.</summary>
    public float Start;

    /// <summary>Decay time constant of struck voices, or the length of sustained ones (noise, pad notes), in seconds.</summary>
    public float Decay = 0.25f;

    /// <summary>Layer loudness before the sound is normalised.</summary>
    public float Gain = 1f;

    /// <summary>Gain factor from one note to the next (below 1 makes a rattle die away).</summary>
    public float Falloff = 1f;

    /// <summary>Timing spread of notes as a fraction of the step (deterministic per sound).</summary>
    public float Jitter;

    /// <summary>Drums: the pitch starts this many times higher and falls to the note.</summary>
    public float PitchDrop = 2f;

    /// <summary>Noise: band centre at the start and at the end, in Hz.</summary>
    public float FromHz = 800f;

    public float ToHz = 800f;

    /// <summary>Noise: 0 a smooth breath, towards 1 a crackle of separate grains (leaves, rain).</summary>
    public float Grain;

    /// <summary>Pad: vibrato depth in semitones (0 none).</summary>
    public float Vibrato;

    /// <summary>Repeats the notes this many times (rhythms, rattles).</summary>
    public int Repeat = 1;
}

/// <summary>A placeholder sound: its layers, its length and whether it loops seamlessly.</summary>
internal sealed class SynthRecipe
{
    public SynthLayer[] Layers = [];

    /// <summary>Seconds; 0 lets the notes decide. Loops always give it.</summary>
    public float Length;

    /// <summary>A loop wraps its tails and echoes around, so it repeats without a seam.</summary>
    public bool Loop;

    /// <summary>Peak level after normalising (0..1).</summary>
    public float Gain = 0.7f;

    /// <summary>How much of the room's echo is mixed in (0 dry).</summary>
    public float Room = 0.15f;
}

/// <summary>
/// Makes placeholder sounds from recipes: mallet, string, bell, drum, noise and pad voices, a small
/// room echo, and a normalised, click-free result. The same recipe and name always give the same
/// samples (noise comes from a generator seeded by the name).
/// </summary>
internal static class SoundSynth
{
    public const int DEFAULT_SAMPLE_RATE = 22050;

    const float TAIL = 0.02f;

    /// <summary>The sound's length in seconds, known without rendering it.</summary>
    public static float LengthOf(SynthRecipe recipe)
    {
        if (recipe.Length > 0f)
        {
            return recipe.Length;
        }

        float end = 0.05f;
        foreach (SynthLayer layer in recipe.Layers)
        {
            end = Math.Max(end, _LayerEnd(layer));
        }

        return end + TAIL;
    }

    /// <summary>Renders mono samples in -1..1.</summary>
    public static float[] Render(SynthRecipe recipe, string name, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        float seconds = LengthOf(recipe);
        int n = Math.Max(1, (int)(seconds * sampleRate));
        // A loop renders twice its length, so tails that run past the end can be folded back to the start.
        float[] buffer = new float[recipe.Loop ? n * 2 : n];
        var random = new Noise(_Seed(name));
        foreach (SynthLayer layer in recipe.Layers)
        {
            _RenderLayer(layer, buffer, sampleRate, random);
        }

        if (recipe.Loop)
        {
            for (int i = n; i < buffer.Length; i++)
            {
                buffer[i - n] += buffer[i];
                buffer[i] = 0f;
            }

            // The echo sees the loop twice; its second pass already carries the first pass's tail.
            Array.Copy(buffer, 0, buffer, n, n);
            _Room(buffer, sampleRate, recipe.Room);
            Array.Copy(buffer, n, buffer, 0, n);
            Array.Resize(ref buffer, n);
        }
        else
        {
            _Room(buffer, sampleRate, recipe.Room);
            _Fade(buffer, sampleRate);
        }

        _Normalise(buffer, recipe.Gain);
        return buffer;
    }

    /// <summary>The frequency of a note name ("A4" = 440 Hz); null when the text is not a note.</summary>
    public static float? NoteHz(string note)
    {
        if (string.IsNullOrEmpty(note) || note.Length < 2)
        {
            return null;
        }

        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0)
        {
            return null;
        }

        int i = 1;
        if (note[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (note[i] == 'b')
        {
            semitone--;
            i++;
        }

        if (!int.TryParse(note.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave is < 0 or > 9)
        {
            return null;
        }

        int midi = ((octave + 1) * 12) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    static float _LayerEnd(SynthLayer layer)
    {
        string[][] chords = layer.Chords;
        if (chords.Length > 0)
        {
            return layer.Start + (chords.Length * layer.Beat) + (layer.Beat * 0.5f);
        }

        int count = Math.Max(1, layer.Notes.Length) * Math.Max(1, layer.Repeat);
        float lastStart = layer.Start + ((count - 1) * layer.Step);
        return lastStart + _Ring(layer);
    }

    // How long one note sounds.
    static float _Ring(SynthLayer layer) => layer.Voice switch
    {
        "noise" or "pad" => layer.Decay,
        "chime" => layer.Decay * 5f,
        _ => layer.Decay * 4f,
    };

    static void _RenderLayer(SynthLayer layer, float[] buffer, int rate, Noise random)
    {
        if (layer.Chords.Length > 0)
        {
            for (int c = 0; c < layer.Chords.Length; c++)
            {
                float start = layer.Start + (c * layer.Beat);
                foreach (string note in layer.Chords[c])
                {
                    if (NoteHz(note) is float hz)
                    {
                        _Pad(buffer, rate, start, layer.Beat * 1.25f, hz, layer.Gain / Math.Max(1, layer.Chords[c].Length), layer.Vibrato);
                    }
                }
            }

            return;
        }

        string[] notes = layer.Notes.Length > 0 ? layer.Notes : ["C4"];
        float gain = layer.Gain;
        int index = 0;
        for (int r = 0; r < Math.Max(1, layer.Repeat); r++)
        {
            foreach (string note in notes)
            {
                float start = layer.Start + (index * layer.Step);
                if (layer.Jitter > 0f && layer.Step > 0f)
                {
                    start += (random.NextFloat() - 0.5f) * layer.Jitter * layer.Step;
                }

                start = Math.Max(0f, start);
                float hz = NoteHz(note) ?? 261.63f;
                switch (layer.Voice)
                {
                    case "pluck":
                        _Pluck(buffer, rate, start, hz, layer.Decay, gain, random);
                        break;
                    case "chime":
                        _Chime(buffer, rate, start, hz, layer.Decay, gain);
                        break;
                    case "drum":
                        _Drum(buffer, rate, start, hz, layer.Decay, gain, layer.PitchDrop, random);
                        break;
                    case "noise":
                        _Noise(buffer, rate, start, layer, gain, random);
                        break;
                    case "pad":
                        _Pad(buffer, rate, start, layer.Decay, hz, gain, layer.Vibrato);
                        break;
                    default:
                        _Wood(buffer, rate, start, hz, layer.Decay, gain, random);
                        break;
                }

                gain *= layer.Falloff;
                index++;
            }
        }
    }

    // A mallet on a wooden bar: the marimba's strong fundamental with its quickly fading upper modes and a soft knock.
    static void _Wood(float[] b, int rate, float start, float hz, float decay, float gain, Noise random)
    {
        _Partials(b, rate, start, hz, decay, gain, 0.002f, [1f, 3.93f, 9.2f], [1f, 0.32f, 0.08f], [1f, 0.35f, 0.15f]);
        int s0 = (int)(start * rate);
        int knock = (int)(0.004f * rate);
        for (int i = 0; i < knock && s0 + i < b.Length; i++)
        {
            // The knock swells and dies within 4 ms, so even it starts from silence.
            b[s0 + i] += gain * (random.NextFloat() - 0.5f) * 0.25f * MathF.Sin(MathF.PI * i / knock);
        }
    }

    // A plucked string (a short burst of noise circulating in a damped delay line): warm and woody.
    static void _Pluck(float[] b, int rate, float start, float hz, float decay, float gain, Noise random)
    {
        int period = Math.Max(2, (int)(rate / hz));
        float[] line = new float[period];
        for (int i = 0; i < period; i++)
        {
            line[i] = (random.NextFloat() * 2f) - 1f;
        }

        // Per-period damping that reaches 1/e after the decay time.
        float damping = MathF.Exp(-period / (decay * rate));
        int s0 = (int)(start * rate);
        int len = (int)(decay * 4f * rate);
        int idx = 0;
        float last = 0f;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float current = line[idx];
            float next = 0.5f * (current + line[(idx + 1) % period]) * damping;
            line[idx] = next;
            idx = (idx + 1) % period;
            // A gentle low-pass and a 2 ms onset take the edge off the string.
            last += 0.5f * (current - last);
            float onset = Math.Min(1f, i / (0.002f * rate));
            b[s0 + i] += gain * 0.6f * last * onset;
        }
    }

    // A small bell: inharmonic partials with long, staggered decays.
    static void _Chime(float[] b, int rate, float start, float hz, float decay, float gain) =>
        _Partials(b, rate, start, hz, decay, gain * 0.6f, 0.0015f, [1f, 2.0f, 2.76f, 5.4f, 8.93f], [1f, 0.45f, 0.35f, 0.18f, 0.07f], [1f, 0.75f, 0.55f, 0.3f, 0.18f]);

    // Struck voices: sine partials at the ratios, each fading at its share of the decay, after a short attack; partials above the rate's limit are left out.
    static void _Partials(float[] b, int rate, float start, float hz, float decay, float gain, float attackTime,
        ReadOnlySpan<float> ratios, ReadOnlySpan<float> amps, ReadOnlySpan<float> decays)
    {
        int s0 = (int)(start * rate);
        int len = (int)(decay * 5f * rate);
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float t = i / (float)rate;
            float v = 0f;
            for (int p = 0; p < ratios.Length; p++)
            {
                float f = hz * ratios[p];
                if (f < rate * 0.45f)
                {
                    v += amps[p] * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t / (decay * decays[p]));
                }
            }

            b[s0 + i] += gain * v * Math.Min(1f, t / attackTime);
        }
    }

    // A skin drum: a body tone whose pitch falls onto the note, with a short breath of the head.
    static void _Drum(float[] b, int rate, float start, float hz, float decay, float gain, float pitchDrop, Noise random)
    {
        int s0 = (int)(start * rate);
        int len = (int)(decay * 5f * rate);
        float phase = 0f;
        float lowpass = 0f;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float t = i / (float)rate;
            float f = hz * (1f + ((pitchDrop - 1f) * MathF.Exp(-t / 0.035f)));
            phase += MathF.Tau * f / rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / decay);
            lowpass += 0.08f * ((random.NextFloat() * 2f) - 1f - lowpass);
            float head = lowpass * 2.5f * MathF.Exp(-t / (decay * 0.25f));
            float attack = Math.Min(1f, t / 0.002f);
            b[s0 + i] += gain * attack * (body + (0.35f * head));
        }
    }

    // Filtered noise swelling in and out over its length: breath, paper, leaves (with grain), rain.
    static void _Noise(float[] b, int rate, float start, SynthLayer layer, float gain, Noise random)
    {
        int s0 = (int)(start * rate);
        int len = Math.Max(1, (int)(layer.Decay * rate));
        float low = 0f;
        float band = 0f;
        float grainLevel = 1f;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float x = i / (float)len;
            float centre = layer.FromHz + ((layer.ToHz - layer.FromHz) * x);
            // Two one-pole filters make a soft band around the centre.
            float aLow = 1f - MathF.Exp(-MathF.Tau * centre * 1.6f / rate);
            float aHigh = 1f - MathF.Exp(-MathF.Tau * centre * 0.6f / rate);
            float white = (random.NextFloat() * 2f) - 1f;
            low += aLow * (white - low);
            band += aHigh * (low - band);
            float v = low - band;
            if (layer.Grain > 0f)
            {
                if (random.NextFloat() < layer.Grain * 0.004f)
                {
                    grainLevel = 0.4f + random.NextFloat();
                }

                grainLevel *= 1f - (layer.Grain * 0.002f);
                v *= grainLevel;
            }

            float envelope = MathF.Sin(MathF.PI * x);
            b[s0 + i] += gain * 2.2f * v * envelope * envelope;
        }
    }

    // A soft sustained tone: two slightly detuned voices with a little of the octave, slow in and out.
    static void _Pad(float[] b, int rate, float start, float length, float hz, float gain, float vibrato)
    {
        int s0 = (int)(start * rate);
        int len = (int)(length * rate);
        float attack = Math.Min(0.35f, length * 0.3f);
        float release = Math.Min(0.6f, length * 0.4f);
        float p1 = 0f;
        float p2 = 0f;
        float p3 = 0f;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float t = i / (float)rate;
            float wobble = vibrato > 0f ? MathF.Pow(2f, vibrato * MathF.Sin(MathF.Tau * 5.5f * t) / 12f) : 1f;
            p1 += MathF.Tau * hz * 1.0012f * wobble / rate;
            p2 += MathF.Tau * hz * 0.9988f * wobble / rate;
            p3 += MathF.Tau * hz * 2f * wobble / rate;
            float env = Math.Min(1f, t / attack) * Math.Min(1f, (length - t) / release);
            float v = (0.5f * MathF.Sin(p1)) + (0.5f * MathF.Sin(p2)) + (0.18f * MathF.Sin(p3));
            b[s0 + i] += gain * 0.5f * v * Math.Max(0f, env);
        }
    }

    // A small room: four damped echoes summed, then mixed in.
    static void _Room(float[] b, int rate, float mix)
    {
        if (mix <= 0f)
        {
            return;
        }

        ReadOnlySpan<float> delays = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
        float[] wet = new float[b.Length];
        foreach (float delay in delays)
        {
            int d = Math.Max(1, (int)(delay * rate));
            float[] comb = new float[d];
            int idx = 0;
            float damp = 0f;
            for (int i = 0; i < b.Length; i++)
            {
                float outSample = comb[idx];
                damp += 0.4f * (outSample - damp);
                comb[idx] = b[i] + (damp * 0.78f);
                idx = (idx + 1) % d;
                wet[i] += outSample * 0.25f;
            }
        }

        for (int i = 0; i < b.Length; i++)
        {
            b[i] = (b[i] * (1f - (mix * 0.5f))) + (wet[i] * mix);
        }
    }

    static void _Fade(float[] b, int rate)
    {
        int edge = Math.Min(b.Length / 2, (int)(0.004f * rate));
        for (int i = 0; i < edge; i++)
        {
            float g = i / (float)edge;
            b[b.Length - 1 - i] *= g;
        }
    }

    static void _Normalise(float[] b, float peak)
    {
        float max = 0f;
        foreach (float v in b)
        {
            max = Math.Max(max, MathF.Abs(v));
        }

        if (max < 1e-6f)
        {
            return;
        }

        float scale = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= scale;
        }
    }

    static uint _Seed(string name)
    {
        // FNV-1a: the same name gives the same noise on every run and machine.
        uint hash = 2166136261;
        foreach (char c in name ?? string.Empty)
        {
            hash = (hash ^ c) * 16777619;
        }

        return hash == 0 ? 1u : hash;
    }

    sealed class Noise(uint seed)
    {
        uint m_State = seed;

        public float NextFloat()
        {
            // xorshift32
            m_State ^= m_State << 13;
            m_State ^= m_State >> 17;
            m_State ^= m_State << 5;
            return (m_State >> 8) / 16777216f;
        }
    }
}
