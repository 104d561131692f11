using System.Numerics;
using Vesk.Debugging.Remote;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Testing;
using Xunit;

namespace Tazun.Remote.Tests;

/// <summary>The tool's taps replayed as the pointer of the UI's event system.</summary>
public sealed class WebSocketInputTests
{
    [Fact]
    public void A_tap_and_its_release_click_a_button_once_and_the_own_pointer_comes_back_after()
    {
        using var ui = new UiHarness();
        var go = new GameObject("Ok", ui.Canvas.transform, rect: true);
        go.rectTransform!.sizeDelta = new Vector2(300, 120);
        go.AddComponent<RoundedPanel>();
        Button button = go.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        Vector2 centre = ui.ScreenCentreOf(go);
        IUiInputSource? own = ui.EventSystem.InputSource;

        var remote = new WebSocketInput(own, () => ui.World.Time.frameCount);
        ui.EventSystem.InputSource = remote;
        remote.SetInput(centre);
        ui.Step();
        Assert.True(remote.IsPointerButtonDown(EMouseButton.Left));
        ui.Step();
        Assert.False(remote.WasPointerButtonPressed(EMouseButton.Left), "a press counts in its own frame only");
        remote.Release();
        ui.Step(5);
        Assert.Equal(1, clicks);
        Assert.False(remote.IsPointerButtonDown(EMouseButton.Left));

        // A release without a tap changes nothing; the own pointer leads again.
        remote.Release();
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(own?.PointerPosition, remote.PointerPosition);

        // A tap and its release that arrive between two frames still make one click.
        remote.SetInput(centre);
        remote.Release();
        ui.Step(4);
        Assert.Equal(2, clicks);
    }
}
