namespace Tazun.Network;

/// <summary>The game's message codes.</summary>
public enum ENetworkMessageType : byte
{
    /// <summary>One registered action with its consequence tree, to every other device of the room.</summary>
    Action = 0,

    /// <summary>The whole game, from the master client to one device that has just entered the room.</summary>
    ActionHistory = 1,
}
