using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Storage;

namespace Vesk.Platforms;

/// <summary>The system clipboard as the platform layer reaches it.</summary>
public interface IPlatformClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the clipboard cannot be reached.</summary>
    bool SetText(string text);
}

/// <summary>A friend of the platform's user.</summary>
public sealed class PlatformFriend
{
    public PlatformFriend(string id, string displayName, ImageData? avatar, bool isOnline, string extraData)
    {
        Id = id;
        DisplayName = displayName;
        Avatar = avatar;
        IsOnline = isOnline;
        ExtraData = extraData;
    }

    public string Id { get; }

    public string DisplayName { get; }

    public ImageData? Avatar { get; }

    public bool IsOnline { get; }

    public string ExtraData { get; private set; }

    public void SetExtraData(string extraData) => ExtraData = extraData;
}

/// <summary>
/// What the game needs of the device family it runs on: where settings live, the user's id and display
/// name, friends and invitations, parameters passed at start-up or by an accepted invitation, and the
/// achievement handlers. One binding exists per run, made by <see cref="Init{T}"/> as the first service
/// of start-up; missing services answer empty (no friends, no parameters, an empty name) and callers
/// fall back.
/// </summary>
public abstract class Platform
{
    static Platform? s_Platform;

    /// <summary>The binding of the run; null before <see cref="Init{T}"/>.</summary>
    public static Platform? Get() => s_Platform;

    /// <summary>The binding as <typeparamref name="T"/>, or null when it is another kind.</summary>
    public static T? Get<T>()
        where T : Platform => s_Platform as T;

    /// <summary>Makes a new <typeparamref name="T"/> the binding, lets it create its objects under <paramref name="parent"/>, then initialises it (which installs the settings store).</summary>
    public static T Init<T>(Transform? parent)
        where T : Platform, new() => (T)Init(new T(), parent);

    /// <summary>Makes <paramref name="platform"/> the binding (a binding built with arguments, or a test's).</summary>
    public static Platform Init(Platform platform, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(platform);
        s_Platform = platform;
        platform._InitializeSystems(parent);
        platform._Init();
        return platform;
    }

    /// <summary>Forgets the binding (tests).</summary>
    public static void Clear() => s_Platform = null;

    /// <summary>Installs the settings handler and sets up the platform's services.</summary>
    protected virtual void _Init() => PersistentStorage.Init(_CreatePersistentStorageHandler());

    /// <summary>Creates the platform's scene components under <paramref name="parent"/> (none by default).</summary>
    protected virtual void _InitializeSystems(Transform? parent)
    {
    }

    protected abstract PersistentStorage _CreatePersistentStorageHandler();

    public abstract string GetUserId();

    public abstract string GetDisplayName();

    public virtual PlatformFriend? GetFriend(string id) => null;

    public virtual string[] GetFriendIds() => [];

    /// <summary>The platform's achievement handlers (none by default).</summary>
    public virtual Vesk.Achievements.Achievements[] GetAchievementHandlers() => [];

    /// <summary>The platform's presence handlers (none by default).</summary>
    public virtual Vesk.RichPresence.RichPresence[] GetRichPresenceHandlers() => [];

    /// <summary>The process's memory limit and use, when the platform knows them (the desktop reads its control group).</summary>
    public virtual IMemoryReport? GetMemoryReport() => null;

    /// <summary>Invites a friend; <paramref name="extra"/> reaches the invited device's start-up parameters.</summary>
    public virtual void InviteFriend(string id, string extra)
    {
    }

    /// <summary>The pending start-up or invitation parameters, returned once; empty when there are none.</summary>
    public abstract string PopGameParameters();

    /// <summary>
    /// Hands a text (an invitation holding a room code) to the platform's share facility: a share sheet on
    /// a phone, the clipboard on a desktop. False when the platform has none or it failed.
    /// </summary>
    public virtual bool ShareText(string text) => false;

    /// <summary>Opens a checked web address in the system's browser (<see cref="ExternalLinks.Open"/>); false when the platform has none.</summary>
    public virtual bool OpenUrl(string url) => false;

    /// <summary>For each id of <see cref="GetFriendIds"/>, in order, the friend (null when the binding has none of that id).</summary>
    public PlatformFriend?[] GetPlatformFriends()
    {
        string[] ids = GetFriendIds();
        var friends = new PlatformFriend?[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            friends[i] = GetFriend(ids[i]);
        }

        return friends;
    }
}
