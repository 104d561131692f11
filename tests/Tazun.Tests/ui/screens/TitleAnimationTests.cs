using Tazun.UI.MenuSystem;

namespace Tazun.Tests.UI.Screens;

/// <summary>The title's show, wait and hide animations as a player sees them, headless on the harness's clock.</summary>
[Collection(MenusCollection.NAME)]
public sealed class TitleAnimationTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void The_name_grows_in_after_a_second_with_logo_and_glow_then_the_button_pulses_and_all_fade_on_start()
    {
        m_Kit.Start();
        TitleScreen title = m_Kit.Until(() => m_Kit.Manager.GetCurrentMenu() as TitleScreen);

        // Half a second into the show: the black is lifting, the name and the logo not there yet.
        m_Kit.Frame(30);
        Assert.InRange(title.BlackOverlay!.color.A, 1, 254);
        Assert.Equal(0f, title.TitleLabel!.localScale.X);
        Assert.Equal(0f, title.LogoGroup!.alpha);

        // The consent question comes once the title is up; the button does not pulse before it is answered.
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<Tazun.GDPR.GDPRAgreements>(), "Card/Buttons/Accept"));
        m_Kit.Until(() => title.FocusedOnce ? title : null);
        Assert.Equal(0, title.BlackOverlay.color.A);
        Assert.Equal(1f, title.TitleLabel.localScale.X, 3);
        Assert.Equal(1f, title.LogoGroup.alpha, 3);
        Assert.Equal(0.5f, title.GlowGroup!.alpha, 3);
        Assert.Equal(1f, title.StartGroup!.alpha, 3);

        // Waiting, the start button breathes between its size and a twentieth more.
        var scales = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            m_Kit.Frame();
            scales.Add(title.Content!.localScale.X);
        }

        Assert.All(scales, s => Assert.InRange(s, 1f - 1e-4f, TitleScreen.PULSE_SCALE + 1e-4f));
        Assert.True(scales.Max() > 1.04f && scales.Min() < 1.01f, string.Join(" ", scales));

        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        m_Kit.Frame(20);
        Assert.InRange(title.LogoGroup.alpha, 0.01f, 0.99f);
        m_Kit.Screen<MainMenu>();
    }
}
