namespace Vesk.Engine.Platform;

/// <summary>
/// A window whose frames each advance the game's clock by the same step, however long they really take:
/// a run of a set number of frames then reaches the same moment of play on a busy machine as on an idle one
/// (the executable's --frame-time, window tests). Everything else is the wrapped backend's.
/// </summary>
public sealed class FixedStepBackend(IBackend inner, float step) : BackendDecorator(inner)
{
    public override float BeginFrame()
    {
        base.BeginFrame();
        return step;
    }
}
