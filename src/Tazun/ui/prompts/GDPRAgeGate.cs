/*
 * Decides whether a player goes on to the agreements, from a birth date or a small sum, and passes
 * the outcome to GDPRFlow. On the date screen each list choice updates the date and rechecks the
 * confirm button; a new month or year also rebuilds the day list. Confirming writes the age and
 * minor flag to PersistentStorage, where the static age checks read them back. The sum screen
 * stores neither and only picks the next step by the answer clicked, while the under-thirteen
 * notice can only finish without consent.
 */
using System.Globalization;
using Tazun.UI;
using Tazun.Utils;
using Vesk.Debugging;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Storage;
using Vesk.VQA;

namespace Tazun.GDPR;

/// <summary>
/// The age entry: day, month and year of birth from three lists; the confirm button takes only a real
/// date. The age and the minor flag are stored; a child of twelve or less leaves the flow without consent.
/// </summary>
[VQAMarker(VQA.VQA_AGE_GATE_REACHED)]
public sealed class GDPRAgeGate : Menu, IConsentAgeGate
{
    public new const string s_AssetBundleContextTag = "frontend";
    public const int MINOR_AGE = 18;
    public const int THIRTEEN_AGE = 13;
    const string CHANNEL = "GDPRAgeGate";
    /// <summary>
    /// Counts the current year as well, so the list reaches back exactly 100 years: in 2025 it runs
    /// from 2025 to 1925.
    /// </summary>
    const int YEARS = 101;

    /// <summary>
    /// Endings of the localisation keys, in calendar order: the position is the list key, and
    /// position plus one is the month number.
    /// </summary>
    static readonly string[] s_Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];

    [SerializeField] TazunButton? m_Button = null;
    [SerializeField] Dropdown? m_DayDropDown = null;
    [SerializeField] Dropdown? m_MonthDropDown = null;
    [SerializeField] Dropdown? m_YearDropDown = null;
    [SerializeField] TextLabel? m_DayLabel = null;
    [SerializeField] TextLabel? m_MonthLabel = null;
    [SerializeField] TextLabel? m_YearLabel = null;

    /// <summary>
    /// The chosen date, with 0 for a part not chosen yet. Month and day count from 1, while the
    /// list keys count from 0.
    /// </summary>
    int m_CurrYear;
    int m_CurrMonth;
    int m_CurrDay;
    /// <summary>
    /// Handlers are built once and kept, so that _Listen removes the same delegate it added.
    /// </summary>
    readonly System.Action m_Confirm;
    readonly Action<string> m_OnDay;
    readonly Action<string> m_OnMonth;
    readonly Action<string> m_OnYear;

    public GDPRAgeGate()
    {
        m_Confirm = OnClickButton;
        m_OnDay = key => _OnDayChosen(_Index(key));
        m_OnMonth = key => _OnMonthChosen(_Index(key));
        m_OnYear = key => _OnYearChosen(_Index(key));
    }

    /// <summary>Today as the player's clock gives it; tests set their own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public int CurrYear => m_CurrYear;

    public int CurrMonth => m_CurrMonth;

    public int CurrDay => m_CurrDay;

    public TazunButton? ConfirmButton => m_Button;

    public Dropdown? DayDropDown => m_DayDropDown;

    public Dropdown? MonthDropDown => m_MonthDropDown;

    public Dropdown? YearDropDown => m_YearDropDown;

    static DateTime _Today => Clock.GetLocalNow().Date;

    /// <summary>The stored minor flag (absent: a minor) is 0.</summary>
    public static bool IsAdult() => PersistentStorage.Handler is not null && PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_MINOR, 1) == 0;

    /// <summary>
    /// An absent age reads as 1, so a player with no stored age counts as under thirteen; without a
    /// storage handler the answer is also no.
    /// </summary>
    public static bool IsThirteenOrOlder() => PersistentStorage.Handler is not null && PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, 1) > 12;

    public static bool IsYoungerThanThirteen() => PersistentStorage.Handler is null || PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_AGE, 1) < THIRTEEN_AGE;

    /// <summary>Days of the month: 31 while the month or year is unchosen; February 29 in a year divisible by 4.</summary>
    public static int DaysInMonth(int year, int month)
    {
        // With either part missing the list offers all 31 days, so the day can be picked first.
        if (month == 0 || year == 0)
        {
            return 31;
        }

        // Sizes the day list only: February gives 29 for 2024 and 28 for 2023. Whether the date
        // can be confirmed is settled by _IsRealDate.
        return month switch
        {
            2 => year % 4 == 0 ? 29 : 28,
            4 or 6 or 9 or 11 => 30,
            _ => 31,
        };
    }

    /// <summary>Whole years from the birth date to <paramref name="today"/>.</summary>
    public static int AgeOn(DateTime birth, DateTime today)
    {
        int age = today.Year - birth.Year;
        // The birthday has not come yet this year, so one year is taken off: born 15 June 2010,
        // the age on 14 June 2025 is 14, and on 15 June it is 15.
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day))
        {
            age--;
        }

        return age;
    }

    protected override void Awake()
    {
        base.Awake();
        int year = _Today.Year;
        _FillDays(31);
        m_MonthDropDown?.Init([.. s_Months.Select(static (m, i) => new SDropdownOption(_Key(i), U.GetLocalization("AgeGate/Text/Month/" + m)))], string.Empty);
        // The key is the distance back from the current year, not the year itself; _OnYearChosen
        // subtracts it again, so key 10 in 2025 is 2015.
        m_YearDropDown?.Init([.. Enumerable.Range(0, YEARS).Select(i => new SDropdownOption(_Key(i), (year - i).ToString(CultureInfo.InvariantCulture)))], string.Empty);
        ScreenButtons.SetInteractable(m_Button, false);
    }

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_Button, m_Confirm);
        _Listen(m_DayDropDown, m_OnDay);
        _Listen(m_MonthDropDown, m_OnMonth);
        _Listen(m_YearDropDown, m_OnYear);
        // The date fields outlive a reload of the screen, so button and labels are set from them
        // here instead of being reset.
        ScreenButtons.SetInteractable(m_Button, _IsRealDate());
        _UpdateLabels();
    }

    public override void OnUnload()
    {
        m_DayDropDown?.Cleanup();
        m_MonthDropDown?.Cleanup();
        m_YearDropDown?.Cleanup();
        base.OnUnload();
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        ScreenButtons.SetInteractable(m_Button, _IsRealDate());
        M.Log(CHANNEL, VQA.VQA_AGE_GATE_REACHED);
    }

    /// <summary>
    /// Sets the fields unchecked and leaves button, labels and lists as they are; the button
    /// catches up on the next load, focus or list choice.
    /// </summary>
    public void SetManualDate(int year, int month, int day)
    {
        m_CurrYear = year;
        m_CurrMonth = month;
        m_CurrDay = day;
    }

    /// <summary>Confirms the chosen date: stores the age and the minor flag, then goes on to the agreements or ends the flow.</summary>
    public void OnClickButton()
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "year {0} month {1} day {2}", m_CurrYear, m_CurrMonth, m_CurrDay));
        // Checked again because this method is public and can be called without the button; the
        // DateTime constructor below would throw on a date such as 31 April.
        if (!_IsRealDate())
        {
            M.LogErrorF(CHANNEL, "Bad date passed: {0}/{1}/{2}", m_CurrYear, m_CurrMonth, m_CurrDay);
            return;
        }

        DateTime today = _Today;
        var birth = new DateTime(m_CurrYear, m_CurrMonth, m_CurrDay, 0, 0, 0, DateTimeKind.Local);
        int age = AgeOn(birth, today);
        PersistentStorage.SetInt(GDPRFlow.KEY_GDPR_AGE, age);
        bool adult = age > MINOR_AGE
            || (age == MINOR_AGE && (m_CurrMonth < today.Month || (m_CurrMonth == today.Month && m_CurrDay <= today.Day)));
        PersistentStorage.SetInt(GDPRFlow.KEY_GDPR_MINOR, adult ? 0 : 1);
        // Both values are written and saved before either exit, so the age is stored for a child
        // under thirteen too.
        PersistentStorage.Save();
        if (!adult && age < THIRTEEN_AGE)
        {
            GDPRFlow.Finish(false, this);
            return;
        }

        GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGREEMENTS, this);
    }

    public override void OnBackPressed()
    {
        // Leaving the age entry without a date refuses, as the under-thirteen path does: no age is invented here.
        GDPRFlow.Finish(false, this);
    }

    static string _Key(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts plain digits only; anything else, such as an empty key, becomes -1, which the choice
    /// handlers ignore.
    /// </summary>
    static int _Index(string key) => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;

    static void _Listen(Dropdown? dropdown, Action<string> handler)
    {
        if (dropdown is not null)
        {
            // Removing first keeps a repeated OnLoad from attaching the handler twice.
            dropdown.OnOptionSelectedEvent.RemoveListener(handler);
            dropdown.OnOptionSelectedEvent.AddListener(handler);
        }
    }

    void _OnYearChosen(int index)
    {
        if (index is < 0 or >= YEARS)
        {
            return;
        }

        m_CurrYear = _Today.Year - index;
        _AfterChoice(rebuildDays: true);
    }

    void _OnMonthChosen(int index)
    {
        if (index is < 0 or >= 12)
        {
            return;
        }

        m_CurrMonth = index + 1;
        _AfterChoice(rebuildDays: true);
    }

    /// <summary>
    /// No upper limit is needed here: a day beyond the month only keeps the confirm button
    /// disabled.
    /// </summary>
    void _OnDayChosen(int index)
    {
        if (index < 0)
        {
            return;
        }

        m_CurrDay = index + 1;
        _AfterChoice(rebuildDays: false);
    }

    void _AfterChoice(bool rebuildDays)
    {
        ScreenButtons.SetInteractable(m_Button, _IsRealDate());
        if (rebuildDays)
        {
            // The chosen day is not clamped when the month gets shorter: 31 followed by April
            // stays 31, and the button stays disabled until a day that fits is picked.
            _FillDays(DaysInMonth(m_CurrYear, m_CurrMonth));
        }

        _UpdateLabels();
    }

    /// <summary>
    /// Keys are one less than the day shown, so a chosen day 15 is preselected by key 14; an empty
    /// key stands for no day chosen.
    /// </summary>
    void _FillDays(int days) =>
        m_DayDropDown?.Init([.. Enumerable.Range(0, days).Select(static i => new SDropdownOption(_Key(i), _Key(i + 1)))], m_CurrDay > 0 ? _Key(m_CurrDay - 1) : string.Empty);

    /// <summary>
    /// The order matters: DateTime.DaysInMonth throws for a year or month out of range, so both are
    /// tested before it is called.
    /// </summary>
    bool _IsRealDate() =>
        m_CurrYear is >= 1 and <= 9999 && m_CurrMonth is >= 1 and <= 12 && m_CurrDay >= 1 && m_CurrDay <= DateTime.DaysInMonth(m_CurrYear, m_CurrMonth);

    void _UpdateLabels()
    {
        if (m_DayLabel is not null)
        {
            m_DayLabel.text = m_CurrDay > 0 ? _Key(m_CurrDay) : U.GetLocalization("AgeGate/Text/Date/Day");
        }

        if (m_MonthLabel is not null)
        {
            // An unchosen month gives -1, which falls through to the plain caption.
            int index = m_CurrMonth - 1;
            m_MonthLabel.text = index is >= 0 and < 12 ? U.GetLocalization("AgeGate/Text/Month/" + s_Months[index]) : U.GetLocalization("AgeGate/Text/Date/Month");
        }

        if (m_YearLabel is not null)
        {
            m_YearLabel.text = m_CurrYear > 0 ? _Key(m_CurrYear) : U.GetLocalization("AgeGate/Text/Date/Year");
        }
    }
}

/// <summary>A small sum to answer: the right answer goes on to the agreements, a wrong one ends the flow without consent.</summary>
[VQAMarker(VQA.VQA_AGE_QUESTION_REACHED)]
public sealed class GDPRAgeQuestion : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";
    public const int NUM_QUESTIONS = 4;
    const string CHANNEL = "GDPRAgeQuestion";

    [SerializeField] TextLabel? m_Question = null;
    [SerializeField] TazunButton[] m_Answers = [];
    [SerializeField] TazunButton? m_BackButton = null;

    readonly System.Action m_Correct;
    readonly System.Action m_Wrong;
    readonly System.Action m_Back;

    public GDPRAgeQuestion()
    {
        m_Correct = _OnCorrect;
        m_Wrong = _OnWrong;
        m_Back = OnPressBack;
    }

    /// <summary>Draws the question and the answers' slots; a presentation source, never the rules'.</summary>
    public static Vesk.Engine.IRandomSource Random { get; set; } = new Vesk.Engine.RandomSource(Environment.TickCount);

    /// <summary>The question shown (1 to 4), 0 before the first focus.</summary>
    public int QuestionIndex { get; private set; }

    /// <summary>The slot of the correct answer.</summary>
    public int CorrectSlot { get; private set; } = -1;

    public IReadOnlyList<TazunButton> Answers => m_Answers;

    public string QuestionText => m_Question?.text ?? string.Empty;

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_BackButton, m_Back);
    }

    /// <summary>
    /// Every focus draws a new question and reshuffles the answers, so returning to the screen does
    /// not show the old layout.
    /// </summary>
    public override void OnFocusGained()
    {
        base.OnFocusGained();
        _Pick();
        M.Log(CHANNEL, VQA.VQA_AGE_QUESTION_REACHED);
    }

    public void OnPressBack() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGE_GATE_INSERT_AGE, this);

    public override void OnBackPressed() => OnPressBack();

    void _Pick()
    {
        int q = Random.Range(1, NUM_QUESTIONS + 1);
        QuestionIndex = q;
        if (m_Question is not null)
        {
            m_Question.text = U.GetLocalization("Age Gate/Text/Question" + q);
        }

        // Slots still unused; each draw removes one, so no button gets two answers.
        var free = new List<int>(Enumerable.Range(0, m_Answers.Length));
        string[] terms = ["_1_Correct", "_2", "_3", "_4"];
        // The correct answer is placed first, so it is present even with fewer than four buttons:
        // with three, the last wrong one is dropped. Buttons beyond four are left untouched.
        for (int t = 0; t < terms.Length && free.Count > 0; t++)
        {
            int at = Random.Range(0, free.Count);
            int slot = free[at];
            free.RemoveAt(at);
            TazunButton button = m_Answers[slot];
            button.SetLabelText(U.GetLocalization("Age Gate/Text/Answer" + q + terms[t]));
            // An earlier draw may have given this button either handler, so both are removed;
            // otherwise one click could run the correct and the wrong path together.
            button.OnClick.RemoveListener(m_Correct);
            button.OnClick.RemoveListener(m_Wrong);
            button.OnClick.AddListener(t == 0 ? m_Correct : m_Wrong);
            button.Interactable = true;
            if (t == 0)
            {
                CorrectSlot = slot;
            }
        }
    }

    void _OnCorrect() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGREEMENTS, this);

    void _OnWrong() => GDPRFlow.Finish(false, this);
}

/// <summary>Tells a player under thirteen that nothing is recorded; confirming ends the flow without consent.</summary>
public sealed class GDPRUnderThirteenConfirmation : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TazunButton? m_ConfirmButton = null;
    readonly System.Action m_Confirm;

    public GDPRUnderThirteenConfirmation() => m_Confirm = OnPressConfirm;

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_ConfirmButton, m_Confirm);
    }

    public void OnPressConfirm() => GDPRFlow.Finish(false, this);

    /// <summary>
    /// Going back counts as confirming, so there is no way from here to the age entry.
    /// </summary>
    public override void OnBackPressed() => OnPressConfirm();
}
