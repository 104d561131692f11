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

/// <summary>A step finished at once that acts when it starts.</summary>
public abstract class FeedbackAtStart : IFeedback
{
    public abstract void OnStart(FeedbackController controller);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
