using Tazun.App;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using AudioRecord = Tazun.DataStore.Audio;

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
