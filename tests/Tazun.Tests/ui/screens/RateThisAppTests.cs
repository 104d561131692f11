/*
 * Plays the rate popups headless by clicking their buttons, then checks the browser calls, the
 * stored values and the analytics file. A test boots to the title, stores a games count and clicks
 * Start, which brings up the enjoy question; yes leads to the stars, no to the reasons or the
 * contact note, and each path ends in the main menu. The recorder in m_Browser stands in for the
 * platform's opener, so _Boot has to run before anything that may open a link. xUnit builds a new
 * instance for each test, so kit and recorder start fresh.
 */
using Tazun.GDPR;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine.UI;
using Vesk.Platforms;
using Vesk.Storage;

namespace Tazun.Tests.UI.Screens;

/// <summary>The rate-the-app popups as a player answers them, headless, with a browser that only records.</summary>
[Collection(MenusCollection.NAME)]
public sealed class RateThisAppTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();
    readonly RecordingOpener m_Browser = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Keeps each address in call order and reports success, so the calling code goes on as if a
    /// browser had opened.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// The platform is looked up only after the kit has started, and its opener is replaced before
    /// the title appears, so no click in a test can reach a real browser.
    /// </summary>
    TitleScreen _Boot()
    {
        m_Kit.Start();
        Platform.Get<Tazun.Platforms.TazunStandalonePlatform>()!.UrlOpener = m_Browser;
        return m_Kit.BootToTitle();
    }

    /// <summary>
    /// Waits for the popup and checks its layer in one step. A popup without a Canvas fails as
    /// well, since null does not match the pattern.
    /// </summary>
    T _Popup<T>()
        where T : GenericPopup
    {
        T popup = m_Kit.Screen<T>();
        Canvas? canvas = popup.GetComponent<Canvas>();
        Assert.True(canvas is { overrideSorting: true, sortingOrder: RateThisApp.SORTING_ORDER }, typeof(T).Name + " does not lie above the other screens");
        return popup;
    }

    // Added buttons are named by their kind: no on the left in red, yes on the right in green.
    static TazunButton _Button(GenericPopup popup, GenericPopup.ButtonKind kind) =>
        popup.AvailableButtons.First(b => b.gameObject.activeInHierarchy && b.name == "Button " + kind);

    /// <summary>
    /// Reads the first file with "analytics" in its name anywhere below the data path. First throws
    /// when there is none, so call this only after an event has been written.
    /// </summary>
    string _Events() => File.ReadAllText(Directory.GetFiles(Vesk.FileSystem.Application.persistentDataPath, "*analytics*", SearchOption.AllDirectories).First());

    [Fact]
    public void A_yes_leads_to_the_rating_whose_button_opens_the_store_page_once_and_ends_the_prompt_for_good()
    {
        TitleScreen title = _Boot();
        // The count must be stored before Start is clicked, because that click decides whether the
        // question comes up.
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 1);
        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));

        RateThisAppEnjoy enjoy = _Popup<RateThisAppEnjoy>();
        Assert.Equal("Are you enjoying the game?", enjoy.PopupText!.text);
        m_Kit.Click(_Button(enjoy, GenericPopup.ButtonKind.GreenRight));
        RateThisAppStars stars = _Popup<RateThisAppStars>();
        Assert.False(enjoy.IsAlive);
        m_Kit.Click(stars.RateButton!);
        m_Kit.Screen<MainMenu>();

        Assert.Equal([RateThisApp.STORE_URL], m_Browser.Opened);
        Assert.StartsWith("https://", RateThisApp.STORE_URL, StringComparison.Ordinal);
        Assert.Equal(1, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_RATED, 0));
        // With the rated flag stored, even a count of 9 leaves CanShow false. The test of a closed
        // rating is the counterpart: the flag stays 0 and a count of NUM_GAMES_PASS makes it true.
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 9);
        Assert.False(RateThisApp.CanShow());

        // The answers in order: yes, then the close of the question, then the rating.
        string events = _Events();
        int yes = events.IndexOf("\"YES\"", StringComparison.Ordinal);
        int close = events.IndexOf("\"CLOSE\"", StringComparison.Ordinal);
        int rated = events.IndexOf("RateAppClosed", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text. Only yes needs the check against 0, as the chain
        // then forces the other two above it: yes at 10 and close at -1 fails at the first
        // comparison.
        Assert.True(yes >= 0 && yes < close && close < rated, events);
    }

    [Fact]
    public void Closing_the_rating_opens_nothing_and_keeps_the_prompt_for_later()
    {
        TitleScreen title = _Boot();
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 1);
        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        m_Kit.Click(_Button(_Popup<RateThisAppEnjoy>(), GenericPopup.ButtonKind.GreenRight));
        RateThisAppStars stars = _Popup<RateThisAppStars>();
        m_Kit.Click(stars.CloseButton!.GetComponent<TazunButton>()!);
        m_Kit.Screen<MainMenu>();
        Assert.Empty(m_Browser.Opened);
        Assert.Equal(0, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_RATED, 0));
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, RateThisApp.NUM_GAMES_PASS);
        Assert.True(RateThisApp.CanShow());
    }

    [Theory]
    [InlineData(true, 0, true)]     // a consenting adult is asked why
    [InlineData(true, 1, false)]    // a minor gets the contact note
    [InlineData(false, 0, false)]   // so does a player who refused consent
    public void A_no_asks_the_reasons_only_of_consenting_adults_and_the_others_get_the_contact_note(bool consent, int minor, bool reasons)
    {
        TitleScreen title = _Boot();
        // Consent and age are written after the boot, so these are the values in force when the
        // question is answered. For the row (true, 1) that is version 1 and minor 1, which leads
        // to the contact note.
        PersistentStorage.SetInt(GDPRFlow.KEY_GDPR_CONSENT_VERSION, consent ? 1 : 0);

        PersistentStorage.SetInt(GDPRFlow.KEY_GDPR_MINOR, minor);
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 1);
        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        m_Kit.Click(_Button(_Popup<RateThisAppEnjoy>(), GenericPopup.ButtonKind.RedLeft));
        if (reasons)
        {
            RateThisAppReasons popup = _Popup<RateThisAppReasons>();
            Assert.Equal(6, popup.ReasonButtons.Count);
            // The enum value serves as the index, so the buttons must stand in enum order. The log
            // line checked below pairs 4 with CONTROLS and would differ if the two drifted apart.
            m_Kit.Click(popup.ReasonButtons[(int)RateThisApp.ERateReasons.CONTROLS]);
            m_Kit.Screen<MainMenu>();
            Assert.Contains("_OnClickReason 4 CONTROLS", m_Kit.LogText, StringComparison.Ordinal);
            Assert.Contains("CONTROLS", _Events(), StringComparison.Ordinal);
        }
        else
        {
            RateThisAppContactUs contact = _Popup<RateThisAppContactUs>();
            Assert.Contains("@", contact.EmailText, StringComparison.Ordinal);
            Assert.False(string.IsNullOrEmpty(contact.FeedbackText));
            m_Kit.Click(_Button(contact, GenericPopup.ButtonKind.YellowUp));
            m_Kit.Screen<MainMenu>();
        }

        // Holds for both branches: neither giving a reason nor closing the contact note opens a
        // link.
        Assert.Empty(m_Browser.Opened);
    }

    [Theory]
    [InlineData("https://store.example.invalid/tazun", true)]
    [InlineData("http://store.example.invalid/tazun", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://x.invalid/a'; rm -rf ~; '", false)]
    [InlineData("https://x.invalid/a\nb", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_plain_https_addresses_reach_the_browser(string url, bool opened)
    {
        _Boot();
        // Checks the return value and the recorder together: a refused address has to give false
        // and also leave the list empty.
        Assert.Equal(opened, ExternalLinks.Open(url));
        Assert.Equal(opened ? [url] : [], m_Browser.Opened);
    }
}
