namespace Tazun.Feedback;

/// <summary>Plays a particle system, or stops it with its particles cleared, at its end.</summary>
internal sealed class FeedbackChangePlayingStateParticleSystem(Vesk.Engine.Effects.ParticleSystem? toChange, bool newState) : FeedbackAtEnd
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
