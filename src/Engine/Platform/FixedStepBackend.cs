using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Platform;

/// <summary>
/// A window whose frames each advance the game's clock by the same step, however long they really take:
/// a run of a set number of frames then reaches the same moment of play on a busy machine as on an idle one
/// (the executable's --frame-time, window tests). Everything else is the wrapped backend's.
/// </summary>
public sealed class FixedStepBackend(IBackend inner, float step) : IBackend
{
    public IBackend Inner => inner;

    public bool IsHeadless => inner.IsHeadless;

    public bool ShouldClose => inner.ShouldClose;

    public bool IsMinimised => inner.IsMinimised;

    public bool IsFocused => inner.IsFocused;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public double Time => inner.Time;

    public IAudioDevice Audio => inner.Audio;

    public void Open(WindowOptions options) => inner.Open(options);

    public float BeginFrame()
    {
        inner.BeginFrame();
        return step;
    }

    public void PollInput(InputSnapshot snapshot) => inner.PollInput(snapshot);

    public void Render(DrawList list, RenderAssets assets) => inner.Render(list, assets);

    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public Vector2 MeasureText(RenderAssets assets, int font, float size, string text) => inner.MeasureText(assets, font, size, text);

    public void SetCursor(ECursorShape shape) => inner.SetCursor(shape);

    public string GetClipboardText() => inner.GetClipboardText();

    public void SetClipboardText(string text) => inner.SetClipboardText(text);

    public void SetWindowTitle(string title) => inner.SetWindowTitle(title);

    public void Dispose() => inner.Dispose();
}
