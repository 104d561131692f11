namespace Tazun.Network;

/// <summary>The game's message codes.</summary>
internal enum ENetworkMessageType : byte
{
    /// <summary>One registered action with its consequence tree, to every other device of the room.</summary>
    Action = 0,

    /// <summary>The whole game, from the master client to one device that has just entered the room.</summary>
    ActionHistory = 1,

    /// <summary>
    /// A device whose copy of the game failed half way through a received tree asks the master for the
    /// whole game (no payload). The master answers with <see cref="WholeGameResync"/> to everyone.
    /// </summary>
    WholeGameRequest = 2,

    /// <summary>
    /// The whole game, from the master client to every other device, replacing each device's game: sent
    /// after a device asked for it, or when a tree failed half way on the master itself.
    /// </summary>
    WholeGameResync = 3,
}
