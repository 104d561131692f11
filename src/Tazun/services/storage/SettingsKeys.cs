namespace Vesk.Storage;

/// <summary>
/// Every key the system keeps in the settings store, with the default its readers pass. Booleans are
/// ints: 1 is on, anything else is off. Where readers disagree on a default, each default is named.
/// Defaults that depend on the running machine (full screen, resolution, language) are given by the reader.
/// </summary>
public static class SettingsKeys
{
    /// <summary>float: music volume, 0 = off, 1 = full.</summary>
    public const string MUSIC_VOLUME = "musicVolume";
    public const float MUSIC_VOLUME_DEFAULT = 1f;

    /// <summary>float: sound-effect volume, 0 = off, 1 = full.</summary>
    public const string SFX_VOLUME = "sfxVolume";
    public const float SFX_VOLUME_DEFAULT = 1f;

    /// <summary>int: encounter hints on when 1.</summary>
    public const string HINTS = "hints";
    public const int HINTS_DEFAULT = 0;

    /// <summary>int: tutorial lessons on when 1.</summary>
    public const string FTUE_ENABLED = "ftue_enabled";
    public const int FTUE_ENABLED_DEFAULT = 1;

    /// <summary>enumeration array of lesson names: lessons already shown (default empty).</summary>
    public const string FTUE = "ftue";

    /// <summary>int: controller vibration on when 1.</summary>
    public const string RUMBLE = "rumble";
    public const int RUMBLE_DEFAULT = 0;

    /// <summary>int: vertical sync on when 1.</summary>
    public const string VSYNC = "vsync";
    public const int VSYNC_DEFAULT = 0;

    /// <summary>int: frames per second the window draws at most; 0 = no cap (vsync alone, or as fast as it can).</summary>
    public const string MAX_FPS = "max_fps";
    public const int MAX_FPS_DEFAULT = 60;

    /// <summary>int: full screen when 1; default the engine's current full-screen flag.</summary>
    public const string FULLSCREEN = "fullscreen";

    /// <summary>string: "{0}x{1}" width and height in pixels; default the highest resolution the screen supports.</summary>
    public const string RESOLUTION = "resolution";

    /// <summary>int: the window's quality level (index of the display's quality names); default the display's own.</summary>
    public const string QUALITY = "quality";

    /// <summary>string: chosen language; default the first language the localisation lists.</summary>
    public const string SELECTED_LANGUAGE = "selected_language";

    /// <summary>string: room-service region code; "" lets the service pick its best region.</summary>
    public const string ROOM_SERVICE_REGION = "room_service_region";
    public const string ROOM_SERVICE_REGION_DEFAULT = "";

    /// <summary>string: display name typed by the user; default none (null).</summary>
    public const string CUSTOM_USERNAME = "custom_username";

    /// <summary>string: generated display name kept across runs; default none (null).</summary>
    public const string USERNAME = "username";

    /// <summary>int: age entered at the age gate.</summary>
    public const string GDPR_AGE = "gdpr_age";
    public const int GDPR_AGE_DEFAULT_CONSENT_CHECK = -1;
    public const int GDPR_AGE_DEFAULT_AGE_TESTS = 1;

    /// <summary>int: 1 when the age gate found the user under age.</summary>
    public const string GDPR_MINOR = "gdpr_minor";
    public const int GDPR_MINOR_DEFAULT_ADULT_TEST = 1;
    public const int GDPR_MINOR_DEFAULT_RATE_APP = 0;

    /// <summary>int: 1 once the consent flow has finished.</summary>
    public const string GDPR_SHOWN = "gdpr_shown";
    public const int GDPR_SHOWN_DEFAULT = 0;

    /// <summary>int: 1 when analytics were accepted; the key's presence means this consent version was answered.</summary>
    public const string GDPR_CONSENT = "gdpr_consent_567366";
    public const int GDPR_CONSENT_DEFAULT = 0;

    /// <summary>int: games finished by a local human since the counters were last reset.</summary>
    public const string RATE_GAMES_PASSED = "rate_games_passed";
    public const int RATE_GAMES_PASSED_DEFAULT = 0;

    /// <summary>int: 1 once the rate-the-app prompt has been shown.</summary>
    public const string RATE_APP_SHOWN = "rate_app_shown";
    public const int RATE_APP_SHOWN_DEFAULT = 0;

    /// <summary>int: 1 when the local player won the last counted game.</summary>
    public const string RATE_APP_WINNER = "rate_app_winner";
    public const int RATE_APP_WINNER_DEFAULT = 0;

    /// <summary>int: 1 once the user chose to rate the app.</summary>
    public const string RATE_APP_RATED = "rate_app_rated";
    public const int RATE_APP_RATED_DEFAULT = 0;

    /// <summary>string array: ids of every jewel a local human has picked, in order of first pick (default empty).</summary>
    public const string JEWELS_PICKED = "jewels_picked";

    /// <summary>int per log handler: that handler receives log lines when 1.</summary>
    public const string DEBUG_SETTINGS_PREFIX = "DebugSettings_";
    public const int DEBUG_SETTINGS_DEFAULT = 1;

    /// <summary>The switch key of a log handler, for example "DebugSettings_Vesk.Debugging.UILogHandler".</summary>
    public static string DebugSettings(Type logHandler)
    {
        ArgumentNullException.ThrowIfNull(logHandler);
        return DEBUG_SETTINGS_PREFIX + logHandler.FullName;
    }

    /// <summary>
    /// A volume as its readers take it: the stored value when it is a number from 0 to 1, otherwise (NaN,
    /// 1e300, a negative) <paramref name="defaultValue"/>.
    /// </summary>
    public static float ReadVolume(string key, float defaultValue) => InRange(PersistentStorage.GetFloat(key, defaultValue), 0f, 1f, defaultValue);

    /// <summary>As <see cref="ReadVolume(string, float)"/>, from <paramref name="storage"/> rather than the installed store.</summary>
    public static float ReadVolume(PersistentStorage storage, string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return InRange(storage._GetFloat(key, defaultValue), 0f, 1f, defaultValue);
    }

    /// <summary><paramref name="value"/> when it lies in [min, max], else <paramref name="defaultValue"/> (also for NaN).</summary>
    public static float InRange(float value, float min, float max, float defaultValue) => value >= min && value <= max ? value : defaultValue;

    /// <summary><paramref name="value"/> when it lies in [min, max], else <paramref name="defaultValue"/>.</summary>
    public static int InRange(int value, int min, int max, int defaultValue) => value >= min && value <= max ? value : defaultValue;

    /// <summary>How every boolean setting reads: on exactly when the stored int is 1.</summary>
    public static bool IsOn(int stored) => stored == 1;

    public static int FromBool(bool on) => on ? 1 : 0;
}
