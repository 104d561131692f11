using Tazun.Data;
using Tazun.DataStore;
using Vesk.Debugging;
using RichPresenceFacade = Vesk.RichPresence.RichPresence;

namespace Tazun.Utils;

/// <summary>The helpers of <see cref="U"/> that write the presence service's status from the game's status records.</summary>
public static partial class U
{
    /// <summary>The language presence texts are always resolved in.</summary>
    public const string PRESENCE_LANGUAGE = "English (UK)";

    [ThreadStatic]
    static int s_SteamKeyDepth;

    /// <summary>
    /// Builds the presence text of a status record and hands it to the presence service: data written
    /// between "%" characters comes from the presence data, keys written between braces from the status
    /// records (or, for a key that names a status parameter, from the presence data too).
    /// </summary>
    public static void SetRichPresenceStatus(TazunDataStore dataStore, EStatus statusType)
    {
        Status? status = dataStore.GetStatusByType(statusType);
        if (status is null)
        {
            M.LogWarning("FeedbackRichPresence", "No status record for " + statusType);
            return;
        }

        IReadOnlyList<Status> statuses = dataStore.GetRecords<Status>(ETazunDataType.Status);
        string text = _ResolvePresence(status.SimpleStatus, statuses);
        M.Log("FeedbackRichPresence", "Setting rich presence to " + text + " - " + status.SteamKey);
        RichPresenceFacade.SetStatus(new RichPresenceFacade.RichPresenceStatus(status.SteamKey, text));
    }

    /// <summary>The English text of the status whose key is <paramref name="input"/>, itself resolved; empty when none has it.</summary>
    public static string ResolveSteamKey(string input, IReadOnlyList<Status> statuses)
    {
        foreach (Status status in statuses)
        {
            if (!string.Equals(status.SteamKey, input, StringComparison.Ordinal))
            {
                continue;
            }

            // Status texts may name each other: a chain that leads back to itself ends instead of recursing for ever.
            if (s_SteamKeyDepth > MAX_RESOLVE_NESTING)
            {
                return "<ERROR>";
            }

            s_SteamKeyDepth++;
            try
            {
                string text = GetLocalization(status.SteamContentLocKey, true, 0, true, false, null, PRESENCE_LANGUAGE);
                return _ResolvePresence(text, statuses);
            }
            finally
            {
                s_SteamKeyDepth--;
            }
        }

        return Array.IndexOf(Enum.GetNames<EStatusParameter>(), input) >= 0 ? RichPresenceFacade.GetData(input) : string.Empty;
    }

    static string _ResolvePresence(string text, IReadOnlyList<Status> statuses)
    {
        string withData = ResolveVariables(text ?? string.Empty, '%', '%', RichPresenceFacade.GetData);
        return ResolveVariables(withData, '{', '}', key => ResolveSteamKey(key, statuses));
    }
}
