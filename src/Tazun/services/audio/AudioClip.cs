using Vesk.Engine.Platform;

namespace Tazun.Audio;

/// <summary>
/// A sound the audio system can play: samples made in memory or a sound file of a bundle, with its
/// length known up front so the clip-end bookkeeping runs the same with and without a sound device.
/// The device copy is made on first play and kept.
/// </summary>
public sealed class AudioClip
{
    Func<float[]>? m_MakeSamples;
    IAudioDevice? m_Device;
    int m_DeviceSound;

    /// <summary>A clip whose samples are made by <paramref name="makeSamples"/> the first time a device needs them.</summary>
    public AudioClip(string name, float length, int sampleRate, int channels, Func<float[]> makeSamples)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        m_MakeSamples = makeSamples;
    }

    /// <summary>A clip read from a sound file.</summary>
    public AudioClip(string name, float length, string filePath)
    {
        Name = name;
        Length = length;
        FilePath = filePath;
    }

    /// <summary>The clip's asset name (the sound id for a synthesised placeholder).</summary>
    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public string? FilePath { get; }

    /// <summary>True for a placeholder made from a recipe rather than read from a file.</summary>
    public bool IsSynthesised => FilePath is null;

    /// <summary>The clip's sound on <paramref name="device"/>, loading it there the first time; 0 when it cannot be loaded.</summary>
    public int GetDeviceSound(IAudioDevice device)
    {
        if (m_Device == device && m_DeviceSound != 0)
        {
            return m_DeviceSound;
        }

        if (!device.IsAvailable)
        {
            // Nothing sounds: keep the bookkeeping, skip the synthesis.
            return 0;
        }

        m_Device = device;
        if (FilePath is not null)
        {
            m_DeviceSound = device.LoadSoundFile(Name, FilePath);
        }
        else if (m_MakeSamples is not null)
        {
            m_DeviceSound = device.LoadSound(Name, m_MakeSamples(), SampleRate, Channels);
        }

        return m_DeviceSound;
    }

    /// <summary>The samples of a synthesised clip (tests, tools); null for a file clip.</summary>
    public float[]? RenderSamples() => m_MakeSamples?.Invoke();

    /// <summary>Drops the device copy (the device itself is going away).</summary>
    public void ReleaseDeviceSound()
    {
        if (m_Device is not null && m_DeviceSound != 0)
        {
            m_Device.UnloadSound(m_DeviceSound);
        }

        m_Device = null;
        m_DeviceSound = 0;
    }

    /// <summary>The play length of a PCM WAV file from its header, or null when it is not one.</summary>
    public static float? ReadWavLength(string path)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 44 || new string(reader.ReadChars(4)) != "RIFF")
            {
                return null;
            }

            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
            {
                return null;
            }

            int byteRate = 0;
            while (stream.Position + 8 <= stream.Length)
            {
                string id = new(reader.ReadChars(4));
                int size = reader.ReadInt32();
                if (size < 0)
                {
                    return null;
                }

                if (id == "fmt " && size >= 16)
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    stream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? size / (float)byteRate : null;
                }
                else
                {
                    stream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }

        return null;
    }
}
