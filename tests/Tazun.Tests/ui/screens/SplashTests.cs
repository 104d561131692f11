using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Vesk.Engine.Platform;

namespace Tazun.Tests.UI.Screens;

/// <summary>The splash's clips: their order, the sound's fade over each clip's last second, and the skip rule.</summary>
[Collection(MenusCollection.NAME)]
public sealed class SplashTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void A_run_opens_on_the_studio_clip_and_goes_on_to_the_title_when_it_ends()
    {
        m_Kit.Start();
        SplashScreenMenu splash = m_Kit.Until(() => m_Kit.Manager.GetCurrentMenu() as SplashScreenMenu, what: "the splash");
        Assert.True(splash.ClipCount > 0);
        Assert.Equal(0, splash.CurrentSplash);
        Assert.True(splash.transform.Find("Player/Studio")!.gameObject.activeSelf);
        m_Kit.Until(() => m_Kit.Manager.GetCurrentMenu() as TitleScreen, limit: 200, what: "the title after the clip");
    }

    [Fact]
    public void Only_the_last_clip_can_be_skipped_the_sound_fades_over_the_last_second_and_a_missing_clip_is_logged_and_passed()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        SplashScreenMenu splash = m_Kit.Menus.Factory.CreateInstance<SplashScreenMenu>("splash", "videos");
        splash.SetClips([("Studio", 2.5f, ""), ("NoSuchClip", 0.5f, ""), ("Studio", 3f, "")]);
        m_Kit.Manager.Show(splash);
        m_Kit.Until(() => splash.CurrentSplash == 0 && m_Kit.Manager.GetCurrentMenu() == splash && !m_Kit.Manager.IsTransitioning && splash.ClipTime > 0f ? splash : null);

        // A second in, Escape and a click do nothing: the first clip plays on at full volume.
        m_Kit.Until(() => splash.ClipTime >= 1f ? splash : null, limit: 120);
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Mouse.Press();
        m_Kit.Frame();
        m_Kit.Mouse.Release();
        m_Kit.Frame();
        Assert.Equal(0, splash.CurrentSplash);
        Assert.False(splash.Fading);
        float full = splash.OutputVolume;

        // From 1.5 s the volume falls to nothing over a second; the next clip starts at full volume again.
        m_Kit.Until(() => splash.ClipTime >= 2f ? splash : null, limit: 120);
        Assert.True(splash.Fading, "clip " + splash.CurrentSplash + " at " + splash.ClipTime + " volume " + splash.OutputVolume + " alive " + splash.isActiveAndEnabled);
        Assert.True(splash.OutputVolume > full * (2.5f - splash.ClipTime - 0.05f) && splash.OutputVolume < full * (2.5f - splash.ClipTime + 0.05f), "at " + splash.ClipTime + " volume " + splash.OutputVolume);
        m_Kit.Until(() => splash.CurrentSplash == 1 ? splash : null, limit: 60);
        Assert.Equal(full, splash.OutputVolume, 3);
        Assert.Contains("No splash clip named NoSuchClip", m_Kit.LogText, StringComparison.Ordinal);

        // The missing clip's half second runs out; the last clip can be skipped.
        m_Kit.Until(() => splash.CurrentSplash == 2 ? splash : null, limit: 60);
        m_Kit.Frame(10);
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Frame(2);
        Assert.Equal(3, splash.CurrentSplash);
        m_Kit.Until(() => m_Kit.Manager.GetCurrentMenu() as TitleScreen, limit: 120, what: "the title after the skip");
    }
}
