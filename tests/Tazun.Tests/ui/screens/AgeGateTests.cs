/*
 * Runs the age steps of the consent flow on a FrontEndKit, with the static GDPRAgeGate.Clock fixed
 * so that ages come out the same on any day. A test normally starts the kit, boots to the title
 * and calls GDPRFlow.Start at the step it wants; the link test instead uses the question shown on
 * a first run. Results are read from the active menu, the kit's log, PersistentStorage and the
 * flow's finish callback. Because the clock is static, the constructor replaces it and Dispose
 * puts it back.
 */
using Tazun.GDPR;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Storage;

namespace Tazun.Tests.UI.Screens;

/// <summary>The consent flow's age entry, age question and under-thirteen note, headless with the real screens.</summary>
[Collection(MenusCollection.NAME)]
public sealed class AgeGateTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock that was there
    /// before the fixed one is set.
    /// </summary>
    readonly TimeProvider m_PreviousClock = GDPRAgeGate.Clock;

    public AgeGateTests() => GDPRAgeGate.Clock = new FixedClock(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // The clock is static and would otherwise stay fixed for whatever runs after this test.
        GDPRAgeGate.Clock = m_PreviousClock;
        m_Kit.Dispose();
    }

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// GetLocalNow combines the UTC time with this zone, so "today" is the same day on a
        /// machine in any time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Boots to the title first, which also answers the first consent question with yes, and then
    /// starts the flow again at the age entry. A later check that consent is missing therefore
    /// shows that the flow took it away. The callback is passed on to GDPRFlow.Start and may be
    /// null.
    /// </summary>
    GDPRAgeGate _OpenGate(System.Action? onFinish = null)
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGE_GATE_INSERT_AGE, onFinish);
        return m_Kit.Screen<GDPRAgeGate>();
    }

    /// <summary>
    /// Raises the list's selection event directly, without opening the list. The index counts from
    /// zero and travels as text: 27 in the day list means the 28th.
    /// </summary>
    static void _Choose(Dropdown? list, int index) => list!.OnOptionSelectedEvent.Invoke(index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_lists_offer_the_real_days_of_the_chosen_month_and_confirm_waits_for_a_whole_date()
    {
        GDPRAgeGate gate = _OpenGate();
        Assert.Contains("[VQA: AGE GATE REACHED]", m_Kit.LogText, StringComparison.Ordinal);
        Assert.False(gate.ConfirmButton!.Interactable);
        Assert.Equal("Day", gate.transform.Find("Card/Date/Day/Field/Value")!.GetComponent<Vesk.Engine.Drawing.TextLabel>()!.text);

        // The month chosen with the mouse, as a player does: February with no year still offers 31 days.
        m_Kit.ClickAt(gate.MonthDropDown!.gameObject);
        // Waits for all twelve rows before taking one; row 1 is February because rows count from
        // zero.
        DropdownOption february = m_Kit.Until(() => gate.MonthDropDown!.Rows.Count == 12 ? gate.MonthDropDown.Rows[1] : null, what: "the month rows");
        m_Kit.ClickAt(february.gameObject);
        Assert.Equal(2, gate.CurrMonth);
        Assert.Equal("February", gate.transform.Find("Card/Date/Month/Field/Value")!.GetComponent<Vesk.Engine.Drawing.TextLabel>()!.text);
        Assert.Equal(31, GDPRAgeGate.DaysInMonth(gate.CurrYear, gate.CurrMonth));

        (int yearIndex, int days)[] cases = [(2, 29), (3, 28)]; // 2024 and 2023
        // The order of the cases matters: the last one leaves 2023 chosen, and the checks after
        // the loop rely on February having 28 days.
        foreach ((int yearIndex, int days) in cases)
        {
            _Choose(gate.YearDropDown, yearIndex);
            Assert.Equal(days, GDPRAgeGate.DaysInMonth(gate.CurrYear, gate.CurrMonth));
            m_Kit.ClickAt(gate.DayDropDown!.gameObject);
            Assert.Equal(days, m_Kit.Until(() => gate.DayDropDown!.Rows.Count > 0 ? gate.DayDropDown.Rows : null, what: "the day rows").Count);
            // The wait above accepts any row count over zero, so rows left from the leap year
            // could satisfy it in the next pass and give 29 instead of 28.
            gate.DayDropDown!.Cleanup();
        }

        // Month and year are chosen but no day yet, so confirm must still be off.
        Assert.False(gate.ConfirmButton.Interactable);
        _Choose(gate.DayDropDown, 28);   // the 29th of February 2023 is no date
        Assert.False(gate.ConfirmButton.Interactable);
        _Choose(gate.DayDropDown, 27);
        Assert.True(gate.ConfirmButton.Interactable);
        Assert.Equal((2023, 2, 28), (gate.CurrYear, gate.CurrMonth, gate.CurrDay));
    }

    /// <summary>
    /// The columns are birth date, expected age, expected minor flag, and whether the agreements
    /// come next. Ages count full birthdays against the fixed clock: for the last row 2026 - 2013
    /// is 13, but the birthday is a day away, so the age is 12.
    /// </summary>
    [Theory]
    [InlineData(1967, 6, 25, 59, 0, true)]
    [InlineData(2008, 12, 28, 18, 0, true)]     // eighteen today: an adult
    [InlineData(2008, 12, 29, 17, 1, true)]     // eighteen tomorrow
    [InlineData(2013, 12, 28, 13, 1, true)]     // thirteen today: a minor, asked for consent
    [InlineData(2013, 12, 29, 12, 1, false)]    // twelve: the flow ends without consent
    public void Confirming_stores_the_age_and_the_minor_flag_and_a_child_leaves_without_consent(int year, int month, int day, int age, int minor, bool agreementsNext)
    {
        bool finished = false;
        GDPRAgeGate gate = _OpenGate(() => finished = true);
        gate.SetManualDate(year, month, day);
        m_Kit.Ui.Step();
        gate.OnClickButton();

        // The default of -9 matches no expected value, so a key that was never written fails the
        // test. A default of 0 would pass unnoticed for the adult rows' minor flag.
        Assert.Equal(age, PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, -9));
        Assert.Equal(minor, PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_MINOR, -9));
        Assert.Equal(age < GDPRAgeGate.THIRTEEN_AGE, GDPRAgeGate.IsYoungerThanThirteen());
        if (agreementsNext)
        {
            // The result is dropped; the call is here to require that the agreements come up. The
            // callback must not have run yet, because the flow is still waiting for an answer.
            m_Kit.Screen<GDPRAgreements>();
            Assert.False(finished);
        }
        else
        {
            Assert.True(finished);
            Assert.False(GDPRFlow.HasGDPRConsent());
        }
    }

    [Fact]
    public void A_date_that_is_no_date_is_refused_with_a_log_line_and_changes_nothing()
    {
        GDPRAgeGate gate = _OpenGate();
        // Keeps whatever age is stored now, or -9 if there is none, so the check below shows that
        // the refused date wrote nothing.
        int before = PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, -9);
        gate.SetManualDate(2023, 2, 29);
        // Calls the handler directly, so the refusal is tested in the handler itself and not only
        // through the button's state.
        gate.OnClickButton();
        Assert.Contains("Bad date passed: 2023/2/29", m_Kit.LogText, StringComparison.Ordinal);
        Assert.Equal(before, PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, -9));
        Assert.Same(gate, m_Kit.Manager.GetActiveMenu());
    }

    [Fact]
    public void The_debug_function_and_the_play_test_command_pass_the_age_gate_only_while_it_is_shown()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        // The title is showing here, so the call must do nothing but log. The same step is tried
        // again below with the gate open.
        DebugFunctions.GDPRPassAgeGate();
        Assert.Contains("the consent age gate is not the current screen", m_Kit.LogText, StringComparison.Ordinal);

        GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGE_GATE_INSERT_AGE, null);
        m_Kit.Screen<GDPRAgeGate>();
        // With the gate showing, the command passes it as an adult: age 59 is stored and the
        // agreements follow.
        VQACommands.GDPRPassAgeGate();
        m_Kit.Screen<GDPRAgreements>();
        Assert.Equal(59, PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, -9));
        Assert.True(GDPRAgeGate.IsAdult());
        DebugFunctions.GDPRPassAgreements();
        m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is TitleScreen t ? t : null);
        Assert.True(GDPRFlow.HasGDPRConsent());
    }

    [Fact]
    public void The_age_question_goes_on_with_the_right_answer_ends_with_a_wrong_one_and_back_returns_to_the_date()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        // A fixed seed makes the choice of questions and the placing of answers repeatable.
        GDPRAgeQuestion.Random = new Vesk.Engine.RandomSource(7);
        var seen = new HashSet<int>();
        // Each round starts the flow again at the question and leaves it another way: right
        // answer, wrong answer, back.
        for (int round = 0; round < 3; round++)
        {
            GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGE_GATE_QUESTION, null);
            GDPRAgeQuestion question = m_Kit.Screen<GDPRAgeQuestion>();
            Assert.InRange(question.QuestionIndex, 1, GDPRAgeQuestion.NUM_QUESTIONS);
            Assert.False(string.IsNullOrEmpty(question.QuestionText));
            // A text still containing this prefix would be a localization key shown in place of
            // its translation.
            Assert.DoesNotContain("Age Gate/", question.QuestionText, StringComparison.Ordinal);
            // Four different answers on four buttons, the correct one where the screen says.
            string[] labels = [.. question.Answers.Select(static b => b.GetComponentInChildren<Vesk.Engine.Drawing.TextLabel>()!.text)];
            Assert.Equal(4, labels.Distinct().Count());
            // The correct answer has its own key, built from the question's number: question 2
            // gives "Age Gate/Text/Answer2_1_Correct". Its text must stand on the button that
            // CorrectSlot names.
            Assert.Equal(Tazun.Utils.U.GetLocalization("Age Gate/Text/Answer" + question.QuestionIndex + "_1_Correct"), labels[question.CorrectSlot]);
            seen.Add(question.CorrectSlot);

            if (round == 0)
            {
                m_Kit.Click(question.Answers[question.CorrectSlot]);
                // Accepting gives consent, so the next round can show that a wrong answer leaves
                // the player without it.
                m_Kit.Click(m_Kit.Button(m_Kit.Screen<GDPRAgreements>(), "Card/Buttons/Accept"));
            }
            else if (round == 1)
            {
                // The next slot, wrapping round, is never the correct one: slot 3 leads to slot 0.
                m_Kit.Click(question.Answers[(question.CorrectSlot + 1) % 4]);
                m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is TitleScreen t ? t : null);
                Assert.False(GDPRFlow.HasGDPRConsent());
            }
            else
            {
                m_Kit.Click(m_Kit.Button(question, "Card/Buttons/Back"));
                m_Kit.Screen<GDPRAgeGate>();
            }
        }

        Assert.Contains("[VQA: AGE QUESTION REACHED]", m_Kit.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_under_thirteen_note_ends_the_flow_without_consent()
    {
        bool finished = false;
        m_Kit.Start();
        m_Kit.BootToTitle();
        GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.UNDER_THIRTEEN, () => finished = true);
        var note = m_Kit.Screen<GDPRUnderThirteenConfirmation>();
        m_Kit.Click(m_Kit.Button(note, "Card/Buttons/Confirm"));
        Assert.True(finished);
        Assert.False(GDPRFlow.HasGDPRConsent());
        // The flow is recorded as shown even though it ended without consent.
        Assert.Equal(1, PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_SHOWN, 0));
    }

    [Fact]
    public void A_link_in_the_privacy_policy_is_pressed_with_the_mouse_and_only_logged()
    {
        m_Kit.Start();
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GDPRAgreements>(), "Card/Buttons/Policy"));
        GDPRPrivacyPolicy policy = m_Kit.Screen<GDPRPrivacyPolicy>();
        var body = policy.Links!.GetComponent<Vesk.Engine.Drawing.TextLabel>()!;
        m_Kit.Frame(2);
        System.Numerics.Vector2? onLink = null;
        // Searches the label's box for a link in steps of 0.02 down one axis and 0.01 along the
        // other, given as fractions of the box. Both loops stop at the first hit, so the test
        // needs no fixed pixel position. A negative result from FindLinkAt means no link at that
        // point.
        for (float y = 0.02f; y < 1f && onLink is null; y += 0.02f)
        {
            for (float x = 0.01f; x < 1f && onLink is null; x += 0.01f)
            {
                System.Numerics.Vector2 p = m_Kit.Ui.ScreenPointOf(body.gameObject, new System.Numerics.Vector2(x, y));
                if (body.FindLinkAt(p) >= 0)
                {
                    onLink = p;
                }
            }
        }

        // Stops with a clear message before onLink.Value is read, which would throw on null.
        Assert.True(onLink is not null, "no link drawn in the policy text");
        // The pointer is moved some frames before the press, and the press and release fall in
        // separate frames, so the interface can see each of them.
        m_Kit.Mouse.PointerPosition = onLink!.Value;
        m_Kit.Frame(2);
        m_Kit.Mouse.Press();
        m_Kit.Frame();
        m_Kit.Mouse.Release();
        m_Kit.Frame(2);
        Assert.Contains("_ShowFollowLinkConfirm https://", m_Kit.LogText, StringComparison.Ordinal);
        Assert.True(policy.Links.IsUsed(0));
        // Following the link must leave the policy as the active menu.
        Assert.Same(policy, m_Kit.Manager.GetActiveMenu());
    }
}
