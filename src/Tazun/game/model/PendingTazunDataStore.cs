// Stand-in for the game content store until it merges. Delete this file when the real store arrives.
namespace Tazun.DataStore;

/// <summary>Stand-in: the game's content store. Game code refers to content only by id until it arrives.</summary>
public class TazunDataStore
{
}
