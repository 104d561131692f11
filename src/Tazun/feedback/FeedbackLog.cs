using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>Logs a line and shows nothing (kept for debug listings of a composition).</summary>
internal static class FeedbackLog
{
    public static FeedbackDebug Debug(string channel, string text)
    {
        M.Log(channel, text);
        return new FeedbackDebug(text);
    }
}
