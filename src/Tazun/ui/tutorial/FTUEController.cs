using Tazun.App;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Templates;
using Vesk.Storage;

namespace Tazun.FTUE;

/// <summary>Where the tutorial keeps its progress: the settings store by default.</summary>
public interface IFTUEStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    ELesson[] GetLessons(string key);

    void SetLessons(string key, ELesson[] lessons);

    void Save();
}

/// <summary>The settings store facade; without a store (a bare test run) defaults are read and nothing is written.</summary>
internal sealed class PersistentFTUEStore : IFTUEStore
{
    public static readonly PersistentFTUEStore Instance = new();

    public int GetInt(string key, int defaultValue) => PersistentStorage.Handler is null ? defaultValue : PersistentStorage.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (PersistentStorage.Handler is not null)
        {
            PersistentStorage.SetInt(key, value);
        }
    }

    public ELesson[] GetLessons(string key) => PersistentStorage.Handler is null ? [] : PersistentStorage.GetEnumArray<ELesson>(key);

    public void SetLessons(string key, ELesson[] lessons)
    {
        if (PersistentStorage.Handler is not null)
        {
            PersistentStorage.SetEnumArray(key, lessons);
        }
    }

    public void Save()
    {
        if (PersistentStorage.Handler is not null)
        {
            PersistentStorage.Save();
        }
    }
}

/// <summary>
/// Keeps the tutorial for the whole run: which lessons are taught (stored), which are on screen with their
/// views, which hints this encounter showed, and the lesson view templates. It never decides when a
/// lesson shows: the game's presentation asks it, makes the lesson's views through it and reports back.
/// </summary>
public sealed class FTUEController : IFTUEController, IGameTutorial
{
    public const string CHANNEL = "FTUEController";

    /// <summary>The lesson templates' folders and bundle.</summary>
    public const string POPUP_FOLDER = "View/FTUE/Popup";
    public const string BALLOON_FOLDER = "View/FTUE/Balloon";
    public const string BUNDLE = "ftue";
    public const string TAG = "global";

    readonly List<ELesson> m_ShownLessons = [];
    readonly List<ELesson> m_ActiveLessons = [];
    readonly Dictionary<ELesson, IFTUEElementView[]> m_ActiveViews = [];
    Dictionary<ELesson, Template>? m_LessonTemplates;
    GameContext? m_GameContext;
    bool m_Enabled = true;
    bool m_EncounterHintsEnabled;
    readonly List<ELesson> m_ShownHints = [];
    readonly IFTUEStore m_Store;
    readonly Func<string, Template[]?> m_LoadTemplates;

    /// <param name="store">where progress is kept; the settings store by default</param>
    /// <param name="loadTemplates">every template of a folder; the "ftue" bundle by default</param>
    public FTUEController(IFTUEStore? store = null, Func<string, Template[]?>? loadTemplates = null)
    {
        m_Store = store ?? PersistentFTUEStore.Instance;
        m_LoadTemplates = loadTemplates ?? (static folder => ResourceManager.LoadAllResourcesAtPath<Template>(folder, BUNDLE, TAG, true));
    }

    /// <summary>The tutorial keeper a game's presentation uses: the one its services name, else the application's.</summary>
    public static FTUEController? Of(GameContext? gameContext) =>
        gameContext?.Services.Tutorial as FTUEController ?? AppController.Instance?.FTUEController as FTUEController;

    /// <summary>Whether the encounter clock of an offline game may start: the lesson of the mode is taught (true without a keeper).</summary>
    public static bool IsModeLessonCompleted(GameContext gameContext, Encounter.EGameMode mode)
    {
        ELesson lesson = LessonOfMode(mode);
        return lesson == ELesson.None || Of(gameContext) is not { } ftue || ftue.IsLessonCompleted(lesson);
    }

    /// <summary>The lesson that explains an encounter mode; None for ANY.</summary>
    public static ELesson LessonOfMode(Encounter.EGameMode mode) => mode switch
    {
        Encounter.EGameMode.BeatTheAlpha => ELesson.BeatTheAlphaEncounterMode,
        Encounter.EGameMode.Survival => ELesson.SurvivalEncounterMode,
        Encounter.EGameMode.DefeatKeyDangers => ELesson.ClearTargetsEncounterMode,
        Encounter.EGameMode.DefeatDangers => ELesson.TimeAttackEncounterMode,
        _ => ELesson.None,
    };

    public IReadOnlyList<ELesson> ShownLessons => m_ShownLessons;

    public IReadOnlyList<ELesson> ActiveLessons => m_ActiveLessons;

    public bool Enabled => m_Enabled;

    /// <summary>True while lesson templates are loaded.</summary>
    public bool TemplatesLoaded => m_LessonTemplates is { Count: > 0 };

    public GameContext? CurrentGameContext
    {
        get => m_GameContext;
        set => m_GameContext = value;
    }

    public void Init()
    {
        _LoadPrefs();
        if (!_AllLessonsComplete())
        {
            LoadFTUEElementViews();
        }
    }

    public void SetContext(GameContext? gameContext) => m_GameContext = gameContext;

    /// <summary>Once every lesson is taught: save, forget the game, release the templates.</summary>
    public void Cleanup()
    {
        _SavePrefs();
        m_GameContext = null;
        UnloadFTUEElementViews();
    }

    public void LoadFTUEElementViews()
    {
        if (m_LessonTemplates is { Count: > 0 })
        {
            return;
        }

        m_LessonTemplates = [];
        _AddTemplates(POPUP_FOLDER);
        _AddTemplates(BALLOON_FOLDER);
    }

    void _AddTemplates(string folder)
    {
        Template[]? templates = m_LoadTemplates(folder);
        if (templates is null)
        {
            return;
        }

        foreach (Template template in templates)
        {
            ELesson lesson = FTUEElementView.LessonOf(template);
            if (lesson is ELesson.None or ELesson.NUM)
            {
                M.LogWarning(CHANNEL, "Lesson template " + template.Name + " declares no lesson");
                continue;
            }

            if (!m_LessonTemplates!.TryAdd(lesson, template))
            {
                M.LogWarning(CHANNEL, "Lesson " + lesson + " has a second template (" + template.Name + "); the first stays");
            }
        }
    }

    public void UnloadFTUEElementViews()
    {
        m_LessonTemplates?.Clear();
        m_LessonTemplates = null;
    }

    public bool IsLessonCompleted(ELesson lesson) => !m_Enabled || m_ShownLessons.Contains(lesson);

    public bool FTUEEncounterComplete() => IsLessonCompleted(ELesson.FaceItTogether);

    public bool IsLessonActive(ELesson lesson) => m_ActiveLessons.Contains(lesson);

    public bool HasActiveLessonOrHint() => m_ActiveLessons.Count > 0;

    public IFTUEElementView[]? GetActiveLessonViewsForLesson(ELesson lesson) =>
        m_ActiveViews.TryGetValue(lesson, out IFTUEElementView[]? views) ? views : null;

    public void AddActiveLesson(ELesson lesson, IFTUEElementView[] ftueViews)
    {
        if (!m_ActiveLessons.Contains(lesson))
        {
            m_ActiveLessons.Add(lesson);
        }

        m_ActiveViews.TryAdd(lesson, ftueViews ?? []);
    }

    public void ClearActiveLesson(ELesson lesson)
    {
        if (m_ActiveLessons.Remove(lesson))
        {
            m_ActiveViews.Remove(lesson);
        }
    }

    /// <summary>The player did what the lesson asked: its views shrink away and, once they do, it counts as taught.</summary>
    public void CompleteLesson(ELesson lesson)
    {
        _QueueDismiss(lesson, true);
        ClearActiveLesson(lesson);
        if (_AllLessonsComplete())
        {
            Cleanup();
        }
    }

    /// <summary>
    /// As <see cref="CompleteLesson"/>, but the lesson counts as taught from now on rather than once its views
    /// are gone, so a rule asked in the same moment does not show it again. A lesson not on screen is taught too.
    /// </summary>
    public void CompleteLessonNow(ELesson lesson)
    {
        if (!IsLessonCompleted(lesson))
        {
            FlagLessonShown(lesson);
        }

        _QueueDismiss(lesson, false);
        ClearActiveLesson(lesson);
        if (_AllLessonsComplete())
        {
            Cleanup();
        }
    }

    /// <summary>A hint ends: as a completed lesson, and it counts as taught too.</summary>
    public void DismissHint(ELesson lesson)
    {
        _QueueDismiss(lesson, true);
        ClearActiveLesson(lesson);
    }

    /// <summary>Takes every active lesson off the screen without counting it as taught.</summary>
    public void DismissPendingLessons()
    {
        ELesson[] active = [.. m_ActiveLessons];
        foreach (ELesson lesson in active)
        {
            if (lesson != ELesson.None)
            {
                _QueueDismiss(lesson, false);
            }

            ClearActiveLesson(lesson);
        }
    }

    void _QueueDismiss(ELesson lesson, bool flagAsShown)
    {
        // Built before the lesson is cleared: it takes the lesson's views with it.
        if (m_GameContext?.FeedbackController is { } controller)
        {
            controller.AppendAsync(new FeedbackFTUEDismissLesson(m_GameContext, lesson, flagAsShown, this));
        }
    }

    /// <summary>Destroys every active lesson's views at once (a finished game's clean-up) and forgets them.</summary>
    public void ResetPendingActiveLessons()
    {
        foreach (ELesson lesson in m_ActiveLessons)
        {
            if (m_ActiveViews.TryGetValue(lesson, out IFTUEElementView[]? views))
            {
                foreach (IFTUEElementView view in views)
                {
                    if (view is Component component && EngineObject.IsAliveObject(component) && EngineObject.IsAliveObject(component.gameObject))
                    {
                        EngineObject.DestroyImmediate(component.gameObject);
                    }
                }

                m_ActiveViews.Remove(lesson);
            }
        }

        m_ActiveViews.Clear();
        m_ActiveLessons.Clear();
    }

    public void FlagLessonShown(ELesson lesson)
    {
        if (IsLessonCompleted(lesson))
        {
            M.LogWarningF(CHANNEL, "Lesson {0} already shown.", lesson.ToString());
            return;
        }

        m_ShownLessons.Add(lesson);
        _SavePrefs();
    }

    public void SetHintShown(ELesson lesson) => m_ShownHints.Add(lesson);

    public bool HasShownHint(ELesson lesson) => m_ShownHints.Contains(lesson);

    public void ClearShownHints() => m_ShownHints.Clear();

    public bool EncounterHintsEnabled() => m_EncounterHintsEnabled;

    public void SetEncounterHintsEnabled(bool enabled) => m_EncounterHintsEnabled = enabled;

    public void Disable(bool savePrefs)
    {
        m_Enabled = false;
        if (savePrefs)
        {
            _SavePrefs();
        }
    }

    public void ResetFTUE()
    {
        m_ShownLessons.Clear();
        m_Enabled = true;
        _SavePrefs();
    }

    /// <summary>Forgets the scripted game's encounter lessons, so an unfinished tutorial encounter is taught whole again.</summary>
    public void ResetIncompleteEncounterLessons()
    {
        m_ShownLessons.RemoveAll(static l => l >= ELesson.FirstItemMatch && l < ELesson.GiftMagicFlask);
        _SavePrefs();
    }

    public static bool IsPlatformDependentLesson(ELesson lesson) =>
        lesson is ELesson.FirstItemMatch or ELesson.TazunClear or ELesson.ActivateTeamUp;

    /// <summary>A new copy of the lesson's template under <paramref name="parent"/>; null without one, or when it is no <typeparamref name="T"/>.</summary>
    public T? CreateViewInstanceForLesson<T>(ELesson lesson, Transform? parent)
        where T : FTUEElementView
    {
        if (m_LessonTemplates is null || !m_LessonTemplates.TryGetValue(lesson, out Template? template))
        {
            return null;
        }

        GameObject built;
        try
        {
            built = template.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            M.LogError(CHANNEL, "Lesson template " + template.Name + " could not be built: " + e.Message);
            return null;
        }

        if (built.GetComponent<FTUEElementView>() is T view)
        {
            return view;
        }

        GameObject.DestroyImmediate(built);
        return null;
    }

    /// <summary>A copy of the template named after <typeparamref name="T"/> in "View/FTUE/"; null when there is none.</summary>
    public static T? CreateElementView<T>(ELesson lesson, Transform? parent)
        where T : FTUEElementView =>
        ResourceManager.Instantiate<T>(typeof(T).Name, "View/FTUE/", string.Empty, "ingame", parent, true);

    void _LoadPrefs()
    {
        m_Enabled = m_Store.GetInt(SettingsKeys.FTUE_ENABLED, SettingsKeys.FTUE_ENABLED_DEFAULT) == 1;
        m_ShownLessons.Clear();

        // Each lesson at most once, and only real lessons: a damaged list must not count past the 34.
        foreach (ELesson lesson in m_Store.GetLessons(SettingsKeys.FTUE))
        {
            if (lesson is > ELesson.None and < ELesson.NUM && !m_ShownLessons.Contains(lesson))
            {
                m_ShownLessons.Add(lesson);
            }
        }

        m_EncounterHintsEnabled = m_Store.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1;
    }

    void _SavePrefs()
    {
        m_Store.SetInt(SettingsKeys.FTUE_ENABLED, m_Enabled ? 1 : 0);
        m_Store.SetLessons(SettingsKeys.FTUE, [.. m_ShownLessons]);
        m_Store.Save();
    }

    bool _AllLessonsComplete() => m_ShownLessons.Count == (int)ELesson.NUM;
}
