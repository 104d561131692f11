namespace Vesk.Network;

/// <summary>
/// A controller whose events are raised only from a per-frame pump on the main thread (network clients
/// that buffer what arrives on their socket). The multiplayer front pumps it once a frame.
/// </summary>
internal interface IServicedController
{
    void Service();
}
