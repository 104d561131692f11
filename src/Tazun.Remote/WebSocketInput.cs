using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

namespace Vesk.Debugging.Remote;

/// <summary>
/// The tool's taps as the pointer of one event system: a tap puts a single pointer down at its point, a
/// release lets it go; everything else (keys, navigation, typed text) is the system's own input. A press
/// and a release each count in the frame they arrive only, so one tap is one click.
/// </summary>
internal sealed class WebSocketInput(IUiInputSource? inner, Func<int> frame) : IUiInputSource
{
    bool m_Down;
    Vector2 m_Position;
    int m_PressedFrame = -1;
    int m_ReleasedFrame = -1;
    bool m_PressPending;
    bool m_ReleasePending;

    public IUiInputSource? Inner { get; } = inner;

    public bool IsDown => m_Down;

    public bool HasPointer => true;

    public Vector2 PointerPosition => _Tapping ? m_Position : Inner?.PointerPosition ?? m_Position;

    public bool PointerInside => _Tapping || (Inner?.PointerInside ?? false);

    public Vector2 ScrollDelta => Inner?.ScrollDelta ?? Vector2.Zero;

    public Vector2 NavigationAxis => Inner?.NavigationAxis ?? Vector2.Zero;

    public bool WasNavigationPressed => Inner?.WasNavigationPressed ?? false;

    public bool WasSubmitPressed => Inner?.WasSubmitPressed ?? false;

    public bool WasCancelPressed => Inner?.WasCancelPressed ?? false;

    public IReadOnlyList<char> TypedText => Inner?.TypedText ?? [];

    // The tap owns the pointer from its press to the frame of its release.
    bool _Tapping => m_Down || m_ReleasePending || m_ReleasedFrame == frame();

    public void SetInput(Vector2 point)
    {
        EngineLog.Log("SETTING INPUT TO " + point);
        m_Down = true;
        m_Position = point;
        m_PressPending = true;
    }

    public void Release()
    {
        if (!m_Down)
        {
            return;
        }

        m_Down = false;
        m_ReleasePending = true;
    }

    // A tap and a release that arrive between frames belong to the first frame that reads them.
    public bool IsPointerButtonDown(EMouseButton button)
    {
        _Settle();
        return _Tapping ? (m_Down || m_PressedFrame == frame()) && button == EMouseButton.Left : Inner?.IsPointerButtonDown(button) ?? false;
    }

    public bool WasPointerButtonPressed(EMouseButton button)
    {
        _Settle();
        return _Tapping ? m_PressedFrame == frame() && button == EMouseButton.Left : Inner?.WasPointerButtonPressed(button) ?? false;
    }

    public bool WasPointerButtonReleased(EMouseButton button)
    {
        _Settle();
        return _Tapping ? m_ReleasedFrame == frame() && m_PressedFrame != frame() && button == EMouseButton.Left : Inner?.WasPointerButtonReleased(button) ?? false;
    }

    void _Settle()
    {
        int now = frame();
        if (m_PressPending)
        {
            m_PressPending = false;
            m_PressedFrame = now;
            return;
        }

        // A release waits for a frame after its press, so the press is seen first.
        if (m_ReleasePending && m_PressedFrame != now)
        {
            m_ReleasePending = false;
            m_ReleasedFrame = now;
        }
    }

    public bool IsKeyDown(EKey key) => Inner?.IsKeyDown(key) ?? false;

    public bool WasKeyPressed(EKey key) => Inner?.WasKeyPressed(key) ?? false;

    /// <summary>
    /// Routes a video socket's taps to the pointer player's event system (player 0), putting a remote input
    /// in front of its own the first time; a tap while there is no event system is dropped.
    /// </summary>
    public static void Route(VideoWebSocket socket, Func<World?> world)
    {
        ArgumentNullException.ThrowIfNull(socket);
        socket.Tapped += point => _For(world())?.SetInput(point);
        socket.Released += () => _For(world(), create: false)?.Release();
    }

    static WebSocketInput? _For(World? world, bool create = true)
    {
        if (world is null)
        {
            return null;
        }

        EventSystem? system = world.FindObjectsOfType<EventSystem>().OrderBy(static e => e.playerIndex).FirstOrDefault();
        if (system is null)
        {
            return null;
        }

        if (system.InputSource is WebSocketInput remote)
        {
            return remote;
        }

        if (!create)
        {
            return null;
        }

        var input = new WebSocketInput(system.InputSource, () => world.Time.frameCount);
        system.InputSource = input;
        return input;
    }
}
