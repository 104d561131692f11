using Vesk.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Platform;

/// <summary>
/// Draws a known list through the Raylib backend in a real window and reads the pixels back:
/// canvas orientation (origin bottom-left, y up), polygons of either winding, clipping, sprites,
/// text and a lit 3D mesh. One window per process, so everything is checked in one test.
/// </summary>
[Collection("Raylib")]
public sealed class RaylibBackendTests
{
    static readonly Rgba s_Gold = new(242, 193, 78);
    static readonly Rgba s_Teal = new(63, 184, 175);
    static readonly Rgba s_Ember = new(232, 116, 59);
    static readonly Rgba Back = new(20, 24, 30);

    /// <summary>How long the window may take to see a warped pointer or a faked key.</summary>
    static readonly TimeSpan s_InputWait = TimeSpan.FromSeconds(5);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int _SetEnv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XWarpPointer(IntPtr display, IntPtr srcWindow, IntPtr destWindow, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, IntPtr delay);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DisplayFact]
    public void TheListLandsOnScreenTheRightWayUp()
    {
        if (OperatingSystem.IsLinux())
        {
            // The native window library reads the process environment, not .NET's copy of it.
            Assert.Equal(0, _SetEnv("DISPLAY", XDisplay.Get(), 1));
        }

        string shot = Path.Combine(Path.GetTempPath(), "vesk-raylib-" + Guid.NewGuid().ToString("N") + ".png");
        using var backend = new RaylibBackend { NoAudio = true };
        // Without multisampling, as on the software renderers the game mostly meets, where frames reuse their still parts.
        backend.Open(new WindowOptions { Width = 640, Height = 360, VSync = false, Title = "test", Msaa = 1 });
        var assets = new RenderAssets();
        int font = assets.RegisterFont("body", Path.Combine(RepoPaths.Content, "fonts", "open-sans", "OpenSans-Bold.ttf"));
        int box = assets.RegisterMesh("box", MeshData.Box(Vector3.One));
        int white = assets.RegisterImage("white", ImageData.Solid(4, 4, Rgba.White));
        var list = new DrawList { Background = Back };
        try
        {
            for (int frame = 0; frame < 3; frame++)
            {
                backend.BeginFrame();
                list.Clear();
                list.Background = Back;
                // Left-handed like the transforms: looking along +z, +x is on the right.
                list.Begin3D(CameraDesc.LookAt(new Vector3(0, 0, -4), Vector3.Zero, 45f), LightDesc.Default);
                list.Mesh(box, Matrix4x4.CreateTranslation(0, 0, 0), Rgba.White);
                list.Mesh(box, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(1.4f, 0, 0), s_Ember);
                list.End3D();
                list.Rect(0, 340, 640, 20, s_Gold);                                      // a strip along the top
                list.Polygon([new(20, 20), new(100, 20), new(60, 100)], s_Teal);           // counter-clockwise
                list.Polygon([new(120, 20), new(160, 100), new(200, 20)], s_Ember);        // clockwise
                list.PushClip(220, 20, 40, 40);
                list.Rect(220, 20, 200, 200, s_Gold);                                     // clipped to 40x40
                list.PopClip();
                list.Sprite(white, 540, 20, 60, 30, s_Teal);
                list.Circle(380, 60, 25, s_Teal);
                list.Circle(100f, 150f, 5.6666f, s_Teal); // float rounding once turned this circle's core inside out
                list.RoundedRect(20, 200, 160, 100, 24, s_Ember, 4, s_Gold);
                list.RoundedRect(220, 200, 160, 100, 24, s_Ember.WithAlpha(128), 4, s_Gold);
                list.Text("Hello", font, 40, Rgba.White, 420, 200, 200, 100, EHAlign.Center, EVAlign.Middle);
                backend.Render(list, assets);
            }

            Assert.True(backend.TakeScreenshot(shot));
            ImageData img = PngCodec.Load(shot);
            Assert.Equal((640, 360), (img.Width, img.Height));

            // Image rows run from the top: canvas y = 360 - row.
            Rgba At(float x, float canvasY) => img.GetPixel((int)x, (int)(360 - canvasY));
            _Near(s_Gold, At(320, 350), "top strip");
            _Near(Back, At(30, 330), "below the top strip");
            _Near(s_Teal, At(60, 40), "counter-clockwise triangle");
            _Near(Back, At(30, 90), "outside the triangle's apex");
            _Near(s_Ember, At(160, 40), "clockwise triangle");
            _Near(s_Gold, At(240, 40), "inside the clip");
            _Near(Back, At(280, 40), "clipped away");
            _Near(s_Teal, At(570, 35), "tinted sprite");
            _Near(s_Teal, At(380, 60), "circle centre");
            _Near(s_Teal, At(400, 60), "inside the circle's edge");
            _Near(Back, At(408, 60), "outside the circle");
            foreach (float x0 in new[] { 20f, 220f })
            {
                _Near(s_Gold, At(x0 + 1.5f, 250), "panel border, left");
                _Near(s_Gold, At(x0 + 80, 298.5f), "panel border, top");
                _Near(Back, At(x0 + 2, 298), "outside the rounded corner");
            }

            _Near(s_Ember, At(100, 250), "opaque panel fill");
            _Near(Rgba.Lerp(Back, s_Ember, 128 / 255f), At(300, 250), "half-transparent panel fill");

            int light = 0;
            for (int y = 200; y < 300; y++)
            {
                for (int x = 420; x < 620; x++)
                {
                    if (At(x, y).R > 200)
                    {
                        light++;
                    }
                }
            }

            Assert.True(light > 300, $"only {light} text pixels");

            // The lit box in the middle: brighter than the background, darker than full white on a side face.
            Rgba mid = At(320, 180);
            Assert.True(mid.R > 80 && mid.R < 255, $"box face {mid}");
            Rgba right = At(472, 180);
            Assert.True(right.R > right.G + 40 && right.R > 80, $"the ember box at +x should be right of centre: {right}");
            _Near(Back, At(168, 180), "left of centre, where +x must not land");
        }
        finally
        {
            File.Delete(shot);
        }

        _StillPartsDrawAsWholeFrames(backend, assets, font, box);
        _StillMeshesDrawAsWholeFrames(backend, assets, box);

        if (XDisplay.IsOwnServer)
        {
            // The pointer, put 100 px right and 50 px down from the window's top-left corner, reads y up.
            // Only on the tests' own display: no window manager moves the window, nobody's pointer jumps.
            IntPtr dpy = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, dpy);
            try
            {
                // Waits are bounded by time, not by a count of frames: a loaded machine may take a while,
                // and a window just opened may not stand where it will be yet, so the pointer is put again
                // from the window's position as it is now on every try.
                var input = new InputSnapshot();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed < s_InputWait && input.MousePosition != new Vector2(100, 310))
                {
                    Vector2 corner = Raylib_cs.Raylib.GetWindowPosition();
                    XWarpPointer(dpy, IntPtr.Zero, XDefaultRootWindow(dpy), 0, 0, 0, 0, (int)corner.X + 100, (int)corner.Y + 50);
                    XFlush(dpy);
                    Thread.Sleep(20);
                    backend.BeginFrame();
                    backend.Render(list, assets);
                    backend.PollInput(input);
                }

                Assert.Equal(new Vector2(100, 310), input.MousePosition);

                // Escape reaches the game as a key and does not close the window.
                uint escape = XKeysymToKeycode(dpy, 0xFF1B);
                XTestFakeKeyEvent(dpy, escape, 1, IntPtr.Zero);
                XFlush(dpy);
                bool seen = false;
                bool closed = false;
                clock.Restart();
                while (clock.Elapsed < s_InputWait && !seen)
                {
                    Thread.Sleep(20);
                    backend.BeginFrame();
                    backend.Render(list, assets);
                    backend.PollInput(input);
                    seen = input.IsDown(EKey.Escape);
                    closed |= backend.ShouldClose;
                }

                XTestFakeKeyEvent(dpy, escape, 0, IntPtr.Zero);
                XFlush(dpy);
                for (int frame = 0; frame < 3; frame++)
                {
                    backend.BeginFrame();
                    backend.Render(list, assets);
                    closed |= backend.ShouldClose;
                }

                Assert.True(seen, "Escape was not seen as held");
                Assert.False(closed, "Escape closed the window");
            }
            finally
            {
                XCloseDisplay(dpy);
            }
        }
    }

    /// <summary>
    /// A frame whose stage is still under a moving overlay, or whose overlay (over a stage or a 2D backdrop) is still over what moves, is
    /// drawn partly from what earlier frames left; it must show what drawing it whole shows, and a change to a
    /// picture the still part uses must show at once.
    /// </summary>
    static void _StillPartsDrawAsWholeFrames(RaylibBackend backend, RenderAssets assets, int font, int box)
    {
        ImageData washImage = ImageData.Solid(4, 4, Rgba.White);
        int wash = assets.RegisterImage("wash", washImage);
        int white = assets.FindImage("white");
        var list = new DrawList();
        void Record(float turn, float spriteX)
        {
            backend.BeginFrame();
            list.Clear();
            list.Background = Back;
            list.Begin3D(CameraDesc.LookAt(new Vector3(0, 0, -4), Vector3.Zero, 45f), LightDesc.Default);
            list.Mesh(box, Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateRotationX(turn * 0.5f), Rgba.White);
            list.End3D();
            list.Sprite(wash, 0, 0, 640, 360, s_Teal.WithAlpha(90));
            list.Rect(40, 40, 560, 280, s_Ember.WithAlpha(120));
            list.RoundedRect(100, 100, 440, 160, 20, s_Gold.WithAlpha(140), 3, Back);
            list.PushClip(100, 100, 300, 160);
            list.Text("Still", font, 40, Rgba.White, 200, 150, 240, 60, EHAlign.Center, EVAlign.Middle);
            list.PopClip();
            list.Sprite(white, spriteX, 300, 40, 40, s_Gold);
        }

        ImageData Whole()
        {
            backend.ReuseStill = false;
            ImageData img = backend.RenderAndRead(list, assets);
            backend.ReuseStill = true;
            return img;
        }

        backend.ReuseStill = true;
        int before = backend.StillFrames;
        ImageData reused = default!;

        // The stage still, a sprite moving over it: the stage comes from the copy, exactly.
        for (int frame = 0; frame < 6; frame++)
        {
            Record(0.6f, 100f + (40f * frame));
            reused = backend.RenderAndRead(list, assets);
        }

        Assert.Equal((0, 0), _Differ(reused, Whole()));

        // A picture the still part shows changes in place: the next frame shows it.
        Record(0.6f, 300f);
        backend.RenderAndRead(list, assets);
        backend.RenderAndRead(list, assets);
        int held = backend.StillFrames;
        Rgba washed = backend.RenderAndRead(list, assets).GetPixel(20, 20);
        Assert.True(backend.StillFrames > held, "the frame before the change was not drawn from the copy");
        washImage.Pixels.AsSpan().Fill(0);
        washImage.MarkChanged();
        Record(0.6f, 300f);
        reused = backend.RenderAndRead(list, assets);
        Assert.NotEqual(washed, reused.GetPixel(20, 20));
        Assert.Equal((0, 0), _Differ(reused, Whole()));

        // The stage turning under a still overlay: the overlay comes from one layer, equal but for rounding.
        for (int frame = 0; frame < 6; frame++)
        {
            Record(0.6f + (0.2f * frame), 300f);
            reused = backend.RenderAndRead(list, assets);
        }

        (int count, int max) = _Differ(reused, Whole());
        Assert.True(max <= 2, $"the still overlay differs by up to {max} in {count} channel values");

        // A still popup and its dim over a moving 2D backdrop: one layer as well.
        for (int frame = 0; frame < 6; frame++)
        {
            backend.BeginFrame();
            list.Clear();
            list.Background = Back;
            list.Sprite(white, 20f * frame, 0, 300, 360, s_Ember);
            list.Rect(0, 0, 640, 360, Back.WithAlpha(150));
            list.RoundedRect(60, 40, 520, 280, 24, s_Teal.WithAlpha(230), 4, s_Gold);
            list.Text("Popup", font, 40, Rgba.White, 200, 150, 240, 60, EHAlign.Center, EVAlign.Middle);
            reused = backend.RenderAndRead(list, assets);
        }

        (count, max) = _Differ(reused, Whole());
        Assert.True(max <= 2, $"the still popup differs by up to {max} in {count} channel values");

        // The overlay changes while the stage turns: drawn whole again, exactly.
        Record(1.6f, 320f);
        reused = backend.RenderAndRead(list, assets);
        Assert.Equal((0, 0), _Differ(reused, Whole()));
        Assert.True(backend.StillFrames - before >= 8, $"only {backend.StillFrames - before} frames reused a still part");
    }

    /// <summary>
    /// A stage of still boxes with one moving among them (behind some, in front of others) takes the still ones from a copy
    /// with its depth: it must show what drawing it whole shows, and a still box that changes must show at once.
    /// </summary>
    static void _StillMeshesDrawAsWholeFrames(RaylibBackend backend, RenderAssets assets, int box)
    {
        ImageData skinImage = ImageData.Solid(4, 4, Rgba.White);
        int skin = assets.RegisterImage("skin", skinImage);
        int white = assets.FindImage("white");
        var list = new DrawList();
        Rgba corner = s_Gold;
        void Record(float x, bool overlay, int sparks = 0)
        {
            backend.BeginFrame();
            list.Clear();
            list.Background = Back;
            list.Begin3D(CameraDesc.LookAt(new Vector3(0, 2, -8), Vector3.Zero, 45f), LightDesc.Default);
            for (int i = 0; i < sparks; i++)
            {
                list.Mesh(box, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(-2f + i, 1.2f, 0), s_Gold);
            }

            for (int i = 0; i < 12; i++)
            {
                // Two rows: the moving box passes between them, hidden by the near row and hiding the far one.
                float z = i < 6 ? -1.2f : 1.2f;
                list.Mesh(box, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(-3.5f + (1.4f * (i % 6)), 0, z), i == 0 ? corner : s_Teal, i == 11 ? skin : 0);
            }

            list.Mesh(box, Matrix4x4.CreateScale(1.1f, 0.6f, 0.6f) * Matrix4x4.CreateTranslation(x, 0.3f, 0), s_Ember);
            list.Mesh(box, Matrix4x4.CreateScale(6f, 0.2f, 0.2f) * Matrix4x4.CreateTranslation(0, -0.9f, -2.5f), Rgba.White.WithAlpha(110), 0, EMeshFlags.Transparent);
            list.End3D();
            if (overlay)
            {
                list.Sprite(white, 0, 0, 640, 360, Back.WithAlpha(120));
                list.RoundedRect(60, 40, 520, 120, 20, s_Gold.WithAlpha(200), 3, Back);
            }
        }

        ImageData Whole()
        {
            backend.ReuseStill = false;
            ImageData img = backend.RenderAndRead(list, assets);
            backend.ReuseStill = true;
            return img;
        }

        int before = backend.StillMeshFrames;
        ImageData reused = default!;
        foreach (bool overlay in new[] { false, true })
        {
            for (int frame = 0; frame < 8; frame++)
            {
                Record(-3f + (0.8f * frame), overlay);
                reused = backend.RenderAndRead(list, assets);
            }

            // Without an overlay exactly; the still overlay goes on as one layer, equal but for rounding.
            (int count, int max) = _Differ(reused, Whole());
            Assert.True(overlay ? max <= 2 : count == 0, $"the stage {(overlay ? "under an overlay " : "")}differs by up to {max} in {count} channel values");
        }

        Assert.True(backend.StillMeshFrames - before >= 8, $"only {backend.StillMeshFrames - before} frames took still meshes from the copy");

        // Meshes coming and going before the still ones move them along the list: still from the copy, still exact.
        for (int frame = 0; frame < 8; frame++)
        {
            Record(-3f + (0.8f * frame), false, frame < 4 ? 0 : frame % 3);
            reused = backend.RenderAndRead(list, assets);
        }

        int shifted = backend.StillMeshFrames;
        Record(1f, false, 2);
        reused = backend.RenderAndRead(list, assets);
        Assert.True(backend.StillMeshFrames > shifted, "a frame with meshes added before the still ones drew them all");
        Assert.Equal((0, 0), _Differ(reused, Whole()));

        // A still box's colour, then a picture a still box wears, change while the other box moves: the next frame shows each.
        for (int frame = 0; frame < 6; frame++)
        {
            Record(-2f + (0.5f * frame), false);
            backend.RenderAndRead(list, assets);
        }

        int held = backend.StillMeshFrames;
        corner = s_Ember;
        Record(1f, false);
        reused = backend.RenderAndRead(list, assets);
        Assert.Equal((0, 0), _Differ(reused, Whole()));
        for (int frame = 0; frame < 6; frame++)
        {
            Record(-2f + (0.5f * frame), false);
            backend.RenderAndRead(list, assets);
        }

        skinImage.Pixels.AsSpan().Fill(60);
        skinImage.MarkChanged();
        Record(1.2f, false);
        reused = backend.RenderAndRead(list, assets);
        Assert.Equal((0, 0), _Differ(reused, Whole()));
        Assert.True(backend.StillMeshFrames >= held + 4, "the frames between the changes did not take still meshes from the copy");
    }

    static (int Count, int Max) _Differ(ImageData a, ImageData b)
    {
        int count = 0, max = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            int d = Math.Abs(a.Pixels[i] - b.Pixels[i]);
            count += d > 0 ? 1 : 0;
            max = Math.Max(max, d);
        }

        return (count, max);
    }

    static void _Near(Rgba expected, Rgba actual, string what)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d < 24, $"{what}: expected {expected}, got {actual}");
    }
}
