using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.RaylibBackend;

namespace Engine.Tests.Platform;

/// <summary>
/// The Raylib audio device on ALSA's null output, so voices, loops, music and unloading run for
/// real without a sound card. The null output takes samples as fast as it is fed, so sounds end
/// almost at once: only what holds however fast they end is checked.
/// </summary>
[Collection("Raylib")]
public sealed class RaylibAudioTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int _SetEnv(string name, string value, int overwrite);

    [Fact]
    public void VoicesPlayEndAndLoopOnTheNullOutput()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/libasound.so.2"))
        {
            return; // ALSA's null output is a Linux thing; elsewhere the device is covered by use
        }

        string conf = Path.Combine(Path.GetTempPath(), "vesk-null-asound-" + Guid.NewGuid().ToString("N") + ".conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, _SetEnv("ALSA_CONFIG_PATH", conf, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            Assert.True(Raylib.IsAudioDeviceReady(), "ALSA's null output did not open");
            var audio = new RaylibAudioDevice();
            float[] tone = new float[4410]; // 0.1 s
            for (int i = 0; i < tone.Length; i++)
            {
                tone[i] = MathF.Sin(i * 0.06f) * 0.2f;
            }

            int beep = audio.LoadSound("beep", tone, 44100, 1);
            Assert.True(beep > 0);
            Assert.Equal(0, audio.LoadSound("empty", [], 44100, 1));
            Assert.Equal(0, audio.LoadSound("bad", tone, 44100, 3));
            Assert.Equal(0, audio.LoadSoundFile("missing", "/no/such/sound.wav"));

            int once = audio.Play(beep, 0.5f, 1.2f, -0.5f);
            int again = audio.Play(beep); // the same sound overlapping itself
            int looped = audio.Play(beep, loop: true);
            Assert.True(once > 0 && again > 0 && looped > 0);
            Assert.Equal(3, audio.ActiveVoices);
            Assert.Equal(0, audio.Play(999));

            // The null output plays in real time on its own thread, which a loaded machine may hold back:
            // wait for the 0.1 s tone to end, not for a fixed time.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while ((audio.IsPlaying(once) || audio.IsPlaying(again)) && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(20);
            }

            audio.Update(0.35f);
            Assert.False(audio.IsPlaying(once));
            Assert.True(audio.IsPlaying(looped), "a looping voice restarts when it ends");
            Assert.Equal(1, audio.ActiveVoices);

            audio.PlayMusic(beep);
            audio.PlayMusic(beep, 0.3f); // replaces the track, never stacks
            Assert.Equal(2, audio.ActiveVoices);
            audio.StopMusic();
            Assert.Equal(1, audio.ActiveVoices);

            audio.UnloadSound(beep); // stops what still plays it
            Assert.Equal(0, audio.ActiveVoices);
            Assert.False(audio.IsPlaying(looped));
            Assert.Equal(0, audio.Play(beep));
            audio.Stop(looped);
            audio.Close();
        }
        finally
        {
            Raylib.CloseAudioDevice();
            File.Delete(conf);
        }
    }
}
