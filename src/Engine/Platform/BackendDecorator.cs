using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Platform;

/// <summary>
/// A backend that hands every call to the one it wraps: a wrapper that changes one thing (the clock's step,
/// a timer around the draw) overrides only that member and stays in step when the backend grows one.
/// </summary>
public abstract class BackendDecorator(IBackend inner) : IBackend
{
    public IBackend Inner => inner;

    public virtual bool IsHeadless => inner.IsHeadless;

    public virtual bool ShouldClose => inner.ShouldClose;

    public virtual bool IsMinimised => inner.IsMinimised;

    public virtual bool IsFocused => inner.IsFocused;

    public virtual int Width => inner.Width;

    public virtual int Height => inner.Height;

    public virtual double Time => inner.Time;

    public virtual IAudioDevice Audio => inner.Audio;

    public virtual void Open(WindowOptions options) => inner.Open(options);

    public virtual float BeginFrame() => inner.BeginFrame();

    public virtual void PollInput(InputSnapshot snapshot) => inner.PollInput(snapshot);

    public virtual void Render(DrawList list, RenderAssets assets) => inner.Render(list, assets);

    public virtual bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public virtual Vector2 MeasureText(RenderAssets assets, int font, float size, string text) => inner.MeasureText(assets, font, size, text);

    public virtual void SetCursor(ECursorShape shape) => inner.SetCursor(shape);

    public virtual string GetClipboardText() => inner.GetClipboardText();

    public virtual void SetClipboardText(string text) => inner.SetClipboardText(text);

    public virtual void SetWindowTitle(string title) => inner.SetWindowTitle(title);

    public virtual void Dispose()
    {
        inner.Dispose();
        GC.SuppressFinalize(this);
    }
}
