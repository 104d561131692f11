using System.Numerics;
using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Platforms;
using Vesk.Storage;

namespace Tazun.App;

/// <summary>
/// The local player's display name: the platform's name when it has one, else the name the player typed,
/// else a generated name made once per installation and kept. Never null or empty.
/// </summary>
internal static class User
{
    const string CHANNEL = "User";

    static string? s_CustomUserName;
    static string? s_GeneratedName;

    /// <summary>Where generated names draw from; presentation's random, never the rules'.</summary>
    public static Vesk.Engine.IRandomSource NameRandom { get; set; } = new Vesk.Engine.RandomSource(Environment.TickCount);

    /// <summary>Forgets the cached names (tests, a new profile).</summary>
    public static void ResetCache()
    {
        s_CustomUserName = null;
        s_GeneratedName = null;
    }

    public static string GetDisplayName(TazunDataStore dataStore)
    {
        ArgumentNullException.ThrowIfNull(dataStore);
        string? platformName = Platform.Get()?.GetDisplayName();
        if (!string.IsNullOrEmpty(platformName))
        {
            return platformName;
        }

        if (string.IsNullOrEmpty(s_CustomUserName))
        {
            string? stored = PersistentStorage.GetString(SettingsKeys.CUSTOM_USERNAME, null);
            if (!string.IsNullOrEmpty(stored))
            {
                s_CustomUserName = stored;
            }
        }

        if (!string.IsNullOrEmpty(s_CustomUserName))
        {
            return s_CustomUserName;
        }

        if (string.IsNullOrEmpty(s_GeneratedName))
        {
            string? stored = PersistentStorage.GetString(SettingsKeys.USERNAME, null);
            if (string.IsNullOrEmpty(stored))
            {
                s_GeneratedName = dataStore.GenerateUserName(NameRandom);
                PersistentStorage.SetString(SettingsKeys.USERNAME, s_GeneratedName);
                PersistentStorage.Save();
            }
            else
            {
                s_GeneratedName = stored;
            }
        }

        if (!string.IsNullOrEmpty(s_GeneratedName))
        {
            return s_GeneratedName;
        }

        M.LogError(CHANNEL, "Unexpected null or empty username at end of method.");
        return dataStore.GenerateUserName(NameRandom);
    }

    /// <summary>Keeps a name the player chose (the main menu limits and filters it first) and saves it at once.</summary>
    public static void UpdateDisplayName(string username)
    {
        s_CustomUserName = username;
        PersistentStorage.SetString(SettingsKeys.CUSTOM_USERNAME, username ?? string.Empty);
        PersistentStorage.Save();
    }
}

/// <summary>The front end's corner vines: four pictures that start just outside their screen corners until the vines step moves them in.</summary>
public sealed class FrontEndVinesView : Component
{
    public RectTransform? m_TopLeftTransform;
    public RectTransform? m_TopRightTransform;
    public RectTransform? m_BottomLeftTransform;
    public RectTransform? m_BottomRightTransform;
    public RectTransform? m_VinesContainer;

    public RectTransform? TopLeftTransform => m_TopLeftTransform;

    public RectTransform? TopRightTransform => m_TopRightTransform;

    public RectTransform? BottomLeftTransform => m_BottomLeftTransform;

    public RectTransform? BottomRightTransform => m_BottomRightTransform;

    /// <summary>Whether the vines are shown (animated in); kept by the vines step.</summary>
    public bool VinesShowing { get; set; }

    /// <summary>Shows or hides the vines container at once; <see cref="VinesShowing"/> stays as it is.</summary>
    public void EnableVines(bool enable) => m_VinesContainer?.gameObject.SetActive(enable);

    protected override void Awake()
    {
        _Hide(m_TopRightTransform, 1f, 1f);
        _Hide(m_TopLeftTransform, -1f, 1f);
        _Hide(m_BottomRightTransform, 1f, -1f);
        _Hide(m_BottomLeftTransform, -1f, -1f);
    }

    static void _Hide(RectTransform? corner, float x, float y)
    {
        if (corner is null)
        {
            return;
        }

        Vector2 size = corner.rect.size;
        corner.anchoredPosition = new Vector2(x * size.X, y * size.Y);
    }
}

/// <summary>Turns a danger model's animation events into its anger build-up sound.</summary>
public sealed class DangerAnimationEvents : Component
{
    AudioSource? m_AudioSource;
    bool m_HasPlayed;
    object? m_EncounterDangerView;

    public bool HasPlayed => m_HasPlayed;

    Vesk.Engine.Animation.Animator? m_Attached;
    System.Action<Vesk.Engine.Animation.AnimationEvent>? m_OnStarted;
    System.Action<Vesk.Engine.Animation.AnimationEvent>? m_OnFinished;

    /// <summary>Stores the danger's view (nothing reads it).</summary>
    public void SetEncounterDangerView(object dangerView) => m_EncounterDangerView = dangerView;

    /// <summary>Takes the two events from the clips of the danger's animator (once per animator).</summary>
    public void Listen(Vesk.Engine.Animation.Animator animator)
    {
        if (ReferenceEquals(m_Attached, animator))
        {
            return;
        }

        m_OnStarted ??= _ => StartedAngryBuildup();
        m_OnFinished ??= _ => FinishedAngerBuildup();
        m_Attached?.RemoveEventHandler(nameof(StartedAngryBuildup), m_OnStarted);
        m_Attached?.RemoveEventHandler(nameof(FinishedAngerBuildup), m_OnFinished);
        animator.AddEventHandler(nameof(StartedAngryBuildup), m_OnStarted);
        animator.AddEventHandler(nameof(FinishedAngerBuildup), m_OnFinished);
        m_Attached = animator;
    }

    /// <summary>Animation event: the build-up starts, looping at the quieter of the effects and animation volumes.</summary>
    public void StartedAngryBuildup()
    {
        if (AppController.Instance?.Audio is not { } audio)
        {
            return;
        }

        m_HasPlayed = true;
        m_AudioSource = audio.Play(AudioFiles.SFX_ANGRY_DANGER_BUILD_UP, false, false, FinishedAngerBuildup);
        if (m_AudioSource is not null)
        {
            m_AudioSource.loop = true;
            m_AudioSource.volume = audio.GetChannelVolume([DataStore.Audio.EVolumeChannel.SFX, DataStore.Audio.EVolumeChannel.AnimationSounds]);
        }
    }

    /// <summary>Animation event (and destruction): stops the build-up, unless its pooled source now plays another sound.</summary>
    public void FinishedAngerBuildup()
    {
        if (m_AudioSource?.clip is { } clip && string.Equals(clip.Name, AudioFiles.SFX_ANGRY_DANGER_BUILD_UP, StringComparison.Ordinal))
        {
            m_HasPlayed = false;
            m_AudioSource.Stop();
            m_AudioSource.loop = false;
        }
    }

    protected override void OnDestroy()
    {
        FinishedAngerBuildup();
        _ = m_EncounterDangerView;
    }
}

/// <summary>Fills the sprite image on its object with the picture of an item's content asset.</summary>
public sealed class GameAssetSpriteLoader : Component
{
    public string m_AssetName = string.Empty;
    public string[] m_AssetVariations = [];
    public ETazunDataType m_Type;

    SpriteImage? m_Image;

    protected override void Awake() => m_Image = GetComponent<SpriteImage>();

    protected override void Start()
    {
        if (string.IsNullOrEmpty(m_AssetName) || m_Image is null)
        {
            return;
        }

        string image = string.Empty;
        if (m_Type == ETazunDataType.Item && AppController.Instance?.DataStore is { } store)
        {
            Item? item = null;
            foreach (Item candidate in store.GetRecords<Item>(ETazunDataType.Item))
            {
                if (string.Equals(candidate.AssetName, m_AssetName, StringComparison.Ordinal))
                {
                    item = candidate;
                    break;
                }
            }

            if (item is not null && ResourceManager.LoadGameAssetResource<ImageData>(item, string.Empty, "ingame", m_AssetVariations) is { } picture)
            {
                image = ResourceManager.NameOf(picture);
            }
        }

        m_Image.image = image;
    }

    protected override void OnDestroy()
    {
        if (m_Image is not null)
        {
            m_Image.image = string.Empty;
        }
    }
}

/// <summary>A plain UI graphic; its tint starts white.</summary>
public sealed class SimpleGraphic : UiDrawable
{
    protected override void Start() => color = Rgba.White;

    public override void Draw(DrawContext context)
    {
    }
}
