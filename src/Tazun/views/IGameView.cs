using Tazun.Logic;

namespace Tazun.View;

/// <summary>The in-game view root as the rules see it; null in simulated games.</summary>
public interface IGameView
{
    /// <summary>Removes the game's views; called once when the game is cleaned up.</summary>
    void Cleanup(GameContext gameContext);
}
