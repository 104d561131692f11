using Vesk.Engine;

namespace Tazun.Feedback;

/// <summary>
/// The random source of presentation steps that have no game at hand (a sound picked from a list): never the
/// rules' source, so what it draws is neither stored nor replicated.
/// </summary>
internal static class FeedbackRandom
{
    static IRandomSource s_Shared = new RandomSource(Environment.TickCount);

    public static IRandomSource Shared
    {
        get => s_Shared;
        set => s_Shared = value ?? new RandomSource(Environment.TickCount);
    }
}
