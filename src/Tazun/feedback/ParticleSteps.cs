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

/// <summary>Plays a particle system, or stops it with its particles cleared, at its end.</summary>
public sealed class FeedbackChangePlayingStateParticleSystem(Vesk.Engine.Effects.ParticleSystem? toChange, bool newState) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (toChange is not { IsAlive: true } particles)
        {
            return;
        }

        if (newState)
        {
            particles.Play();
        }
        else
        {
            particles.Stop(true);
        }
    }
}
