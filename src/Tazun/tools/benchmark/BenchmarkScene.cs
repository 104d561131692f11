using System.Collections;
using System.Globalization;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.Benchmark;

/// <summary>Starts the benchmark scene once its spawner, metrics panel and writer are all there.</summary>
public sealed class BenchmarkerBootstrapper : Component
{
    public Spawner? Spawner;
    public MetricsController? Metrics;
    public BenchmarkWriter? BenchmarkWriter;

    /// <summary>Waits for the warm-up before recording (a developer's run); off: records at once.</summary>
    public bool m_WarmUp = true;

    protected override void Start()
    {
        if (Spawner is null || Metrics is null || BenchmarkWriter is null)
        {
            return;
        }

        Spawner.Init();
        Metrics.Init(null, m_WarmUp);
    }
}

/// <summary>The templates the spawner offers, listed in its choice by name.</summary>
public sealed class ListTemplatesToSpawn : Component
{
    public List<GameObject> toSpawn = [];
    public DebugChoice? m_Dropdown;

    protected override void Start() => m_Dropdown?.SetOptions(toSpawn.Select(static t => t.name), 0);
}

/// <summary>
/// Places copies of the chosen template into the scene, once or (with the loop switch on) every second
/// for as long as it exists; counts the copies by template.
/// </summary>
public sealed class Spawner : Component
{
    public DebugChoice? Dropdown;
    public Slider? DurationSlider;
    public DebugSwitch? ToogleLoop;
    public ListTemplatesToSpawn? listSpawners;
    public Button? m_SpawnButton;
    public Button? m_EraseButton;

    readonly List<GameObject> m_SpawnedObjects = [];
    readonly Dictionary<string, int> m_SpawnedObjectsCountByTemplate = new(StringComparer.Ordinal);

    public bool Ready => true;

    public IReadOnlyList<GameObject> SpawnedObjects => m_SpawnedObjects;

    public void Init()
    {
        m_SpawnedObjects.Clear();
        m_SpawnedObjectsCountByTemplate.Clear();
        foreach (GameObject template in listSpawners?.toSpawn ?? [])
        {
            m_SpawnedObjectsCountByTemplate[template.name] = 0;
        }

        m_SpawnButton?.onClick.AddListener(Spawn);
        m_EraseButton?.onClick.AddListener(EraseObjects);
    }

    public void Spawn()
    {
        if (ToogleLoop is { IsOn: true })
        {
            StartCoroutine(_SpawnEverySecond());
        }
        else
        {
            _SpawnOne();
        }
    }

    public void EraseObjects()
    {
        foreach (GameObject spawned in m_SpawnedObjects)
        {
            Destroy(spawned);
        }

        m_SpawnedObjects.Clear();
        foreach (string name in m_SpawnedObjectsCountByTemplate.Keys.ToList())
        {
            m_SpawnedObjectsCountByTemplate[name] = 0;
        }
    }

    /// <summary>One (template name, count) per template.</summary>
    public List<(string Name, string Count)> GetSpawnedObjects() =>
        [.. m_SpawnedObjectsCountByTemplate.Select(static kv => (kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture)))];

    IEnumerator _SpawnEverySecond()
    {
        while (true)
        {
            _SpawnOne();
            yield return new WaitForSeconds(1f);
        }
    }

    void _SpawnOne()
    {
        List<GameObject> templates = listSpawners?.toSpawn ?? [];
        int index = Dropdown?.Selected ?? -1;
        if (index < 0 || index >= templates.Count)
        {
            return;
        }

        GameObject template = templates[index];
        GameObject copy = Instantiate(template, template.transform.parent, worldPositionStays: true);
        copy.SetActive(true);
        m_SpawnedObjects.Add(copy);
        m_SpawnedObjectsCountByTemplate[template.name] = m_SpawnedObjectsCountByTemplate.GetValueOrDefault(template.name) + 1;
    }
}

/// <summary>The scene objects the switch can turn on and off, listed in its choice by name.</summary>
public sealed class ListObjectsToDisable : Component
{
    public List<GameObject> canDisable = [];
    public DebugChoice? m_Dropdown;

    protected override void Start() => m_Dropdown?.SetOptions(canDisable.Select(static o => o.name), 0);
}

/// <summary>Turns the chosen scene object on or off.</summary>
public sealed class Disabler : Component
{
    public DebugChoice? Dropdown;
    public ListObjectsToDisable? listObjects;
    public Button? m_Button;

    protected override void Start() => m_Button?.onClick.AddListener(DisableObject);

    public void DisableObject()
    {
        List<GameObject> objects = listObjects?.canDisable ?? [];
        int index = Dropdown?.Selected ?? -1;
        if (index >= 0 && index < objects.Count)
        {
            objects[index].SetActive(!objects[index].activeSelf);
        }
    }
}

/// <summary>A message line that hides itself 2 seconds after the last message.</summary>
public sealed class ShowMessage : Component
{
    public TextLabel? MessageText;

    Routine? m_HideRoutine;

    protected override void Start() => MessageText?.gameObject.SetActive(false);

    public void DisplayMessage(string toShow)
    {
        if (MessageText is null)
        {
            return;
        }

        MessageText.text = RichText.Escape(toShow, 200);
        MessageText.gameObject.SetActive(true);
        if (m_HideRoutine is not null)
        {
            StopCoroutine(m_HideRoutine);
        }

        m_HideRoutine = StartCoroutine(_Hide());
    }

    IEnumerator _Hide()
    {
        yield return new WaitForSeconds(2f);
        MessageText?.gameObject.SetActive(false);
        m_HideRoutine = null;
    }
}

/// <summary>Puts the debug session's id on the clipboard.</summary>
public sealed class SetSessionID : Component
{
    public ShowMessage? feedbackMessage;
    public Button? m_Button;

    protected override void Start() => m_Button?.onClick.AddListener(CopySessionIdToClipboard);

    public void CopySessionIdToClipboard()
    {
        EngineHost.Current?.Backend.SetClipboardText(DebugSystem.SessionId);
        feedbackMessage?.DisplayMessage("Id copied to the clipboard.");
    }
}

/// <summary>A two-state display: one of its two objects shows.</summary>
public sealed class SyncButton : Component
{
    public GameObject? activeDisplay;
    public GameObject? inactiveDisplay;
    public bool isActive = true;
    public Button? m_Button;

    protected override void Start() => m_Button?.onClick.AddListener(ToogleButton);

    public void ToogleButton()
    {
        inactiveDisplay?.SetActive(isActive);
        activeDisplay?.SetActive(!isActive);
        isActive = !isActive;
    }
}

/// <summary>Shows the slider's value.</summary>
public sealed class SetDurationValue : Component
{
    public TextLabel? durationValueDisplay;
    public Slider? m_Slider;

    protected override void Start()
    {
        durationValueDisplay ??= GetComponentInChildren<TextLabel>(true);
        m_Slider?.onValueChanged.AddListener(UpdateDisplay);
    }

    public void UpdateDisplay(float newValue)
    {
        if (durationValueDisplay is not null)
        {
            durationValueDisplay.text = newValue.ToString(CultureInfo.InvariantCulture);
        }
    }
}
