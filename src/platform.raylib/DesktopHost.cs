using System.Diagnostics;
using System.Numerics;

namespace Platform.Raylib;

using Platform.Actions;
using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.UI;

using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopHostOptions
{
    public string title = "Nature Story";
    /// <summary>Initial window size in pixels; the logical screen is letterboxed into it.</summary>
    public int windowWidth = 540;
    public int windowHeight = 960;
    public bool resizable = true;
    public int targetFps = 60;
    /// <summary>Colour of the bars beside or above the logical screen.</summary>
    public Platform.Rendering.Color barColor = Platform.Rendering.Color.black;
    /// <summary>False keeps the audio device closed (tools, screenshots).</summary>
    public bool openAudio = true;
    /// <summary>When above 0, every frame advances the game by exactly this many seconds, whatever the real time (reproducible pictures).</summary>
    public float fixedDelta;
    /// <summary>Draw straight into the window when it is exactly the logical screen's size (false: always through the texture).</summary>
    public bool drawDirect = true;
    /// <summary>Show the frame-time read-out from the start (F3 toggles it either way).</summary>
    public bool showStats;
    /// <summary>
    /// UI text the first screen shows: the glyphs of its atlases are rasterised on workers while
    /// the window opens, so the first frame only turns them into textures. Other sizes are made
    /// when text of their size first shows. The default is what the game's cover (the first
    /// screen, and the one shown while scenes change) asks for: its small regular line and its
    /// big bold title.
    /// </summary>
    public UITextSize[] textAhead = { new(24, false), new(72, true) };
    /// <summary>
    /// Told why, when the window library gives up opening the window at a point it cannot come
    /// back from; the process then ends with exit code 1. Elsewhere a failed opening throws
    /// <see cref="WindowUnavailableException"/>.
    /// </summary>
    public Action<WindowUnavailableException>? cannotOpen;
}

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs an engine in a desktop window that stands in for a phone: the logical screen (the
/// engine's screen size, 540 x 960 by default) is drawn into a render texture by the draw
/// passes and shown letterboxed at any window size. The left mouse button is the finger
/// (pointer 0) and touch points, where the window reports them, are further fingers; the
/// keyboard types text and presses keys; Escape is the back key, closing the window quits,
/// and losing focus or minimising pauses the application. Only one host can be open at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    // Straight alpha for colour, but coverage that only ever adds up for the alpha channel,
    // so the logical screen stays opaque where text and see-through shapes were blended.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static DesktopHost? _open;

    readonly List<(int order, IDrawPass pass, bool failed)> _passes = new();
    readonly DrawContext _context;
    RenderTexture2D _target;
    readonly Raylib_cs.Color _barColor;
    Letterbox _letterbox;
    readonly TouchFingers _touches = new();
    bool _pointerHeld;
    bool _everFocused;
    bool _paused;
    bool _disposed;
    string? _windowImagePath;
    readonly FrameTimings _timings = new();
    bool _passesChanged = true;
    long _frameStart;
    bool _direct;
    readonly UIFonts _uiFonts;

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        if (_open != null) throw new InvalidOperationException("a desktop window is already open");
        this.engine = engine;
        this.options = options ?? new DesktopHostOptions();
        logicalWidth = Math.Max(1, engine.options.screenWidth);
        logicalHeight = Math.Max(1, engine.options.screenHeight);
        _barColor = RaylibSpace.ToRaylib(this.options.barColor);

        // Nothing here needs the window: the first atlases' glyphs are made while it opens.
        text = TextRenderer.Load();
        if (this.options.showStats) text.MakeAhead(StatsPass.FontSize);
        var uiFonts = _uiFonts = UIFonts.Load();
        uiFonts.MakeAhead(this.options.textAhead);
        UIPainter? painter = null;
        try { WindowOpening.Open(this.options); }
        catch
        {
            uiFonts.Dispose();
            text.Dispose();
            throw;
        }
        _open = this;

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            MouseButtonEvents.Attach();
            Raylib.SetWindowMinSize(Math.Min(logicalWidth, 135), Math.Min(logicalHeight, 240));
            Raylib.SetTargetFPS(this.options.targetFps);

            _context = new DrawContext(this, engine, logicalWidth, logicalHeight, text);
            scenePass = new ScenePass();
            labelPass = new LabelPass();
            AddPass(scenePass);
            AddPass(labelPass);
            AddPass(new FullScreenAdPass());
            canvasPass = new CanvasPass(painter = new UIPainter(uiFonts));
            AddPass(canvasPass);
            // Under a cover that hides the whole screen the world is not drawn at all.
            scenePass.hiddenThisFrame = canvasPass.CoversScreen;
            AddPass(new HapticCuePass(canvasPass.painter));
            statsPass = new StatsPass(this.options.showStats);
            AddPass(statsPass);

            engine.input.SetScreenSize(logicalWidth, logicalHeight);
            _letterbox = Letterbox.Fit(logicalWidth, logicalHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Looking for a sound card can take tens of milliseconds: a worker does it while the
            // first frames are made, and the engine's mix goes to the card once it is open.
            if (this.options.openAudio) _audioOpening = Task.Run(OpenAudioDevice);
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, logical screen {logicalWidth}x{logicalHeight}");
        }
        catch
        {
            if (painter == null) uiFonts.Dispose();
            Dispose();
            throw;
        }
    }

    public Engine engine { get; }
    public DesktopHostOptions options { get; }
    public int logicalWidth { get; }
    public int logicalHeight { get; }
    /// <summary>True once an audio device is open and playing the mix; without one the game carries on silently.</summary>
    public bool audioAvailable { get; private set; }
    Task<string?>? _audioOpening;
    public TextRenderer text { get; } = null!;
    public ScenePass scenePass { get; } = null!;
    public LabelPass labelPass { get; } = null!;
    public CanvasPass canvasPass { get; } = null!;
    /// <summary>The frame-time read-out (F3).</summary>
    public StatsPass statsPass { get; } = null!;
    /// <summary>Where the logical screen sits in the window this frame.</summary>
    public Letterbox letterbox => _letterbox;
    public int framesRun { get; private set; }
    /// <summary>
    /// Whether the last frame was drawn straight into the window: when the window is exactly the
    /// logical screen's size the picture is the same without the copy through a texture.
    /// </summary>
    public bool drawsDirect => _direct;
    /// <summary>Where the last frame's time went (read by the stats overlay and the stats file).</summary>
    public FrameTimings timings => _timings;

    /// <summary>The player closed the window.</summary>
    public bool closeRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>The window was closed or the game asked to quit.</summary>
    public bool shouldStop => _disposed || closeRequested || engine.app.quitRequested;

    // ---- draw passes ----
    /// <summary>Adds a pass; passes of equal order draw in the order they were added.</summary>
    public void AddPass(IDrawPass pass)
    {
        int order = pass.order;
        int at = _passes.Count;
        while (at > 0 && _passes[at - 1].order > order) at--;
        _passes.Insert(at, (order, pass, false));
        _passesChanged = true;
    }

    /// <summary>Takes a pass out (it is not disposed).</summary>
    public bool RemovePass(IDrawPass pass)
    {
        for (int i = 0; i < _passes.Count; i++)
        {
            if (!ReferenceEquals(_passes[i].pass, pass)) continue;
            _passes.RemoveAt(i);
            _passesChanged = true;
            return true;
        }
        return false;
    }

    // ---- running ----
    /// <summary>Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> (if above 0) have run.</summary>
    public void Run(int maxFrames = 0)
    {
        while (!shouldStop && (maxFrames <= 0 || framesRun < maxFrames)) RunFrame();
    }

    /// <summary>
    /// One frame: window state and input, engine frame steps 1-6, the draw passes into the
    /// logical screen, steps 8-9, then the letterboxed picture to the window.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frameStart != 0) _timings.frameMs = FrameTimings.Ms(_frameStart, start);
        _frameStart = start;
        if (_passesChanged) NamePasses();
        // Once the first screen is up, the UI's other small atlases are made behind the frames.
        if (framesRun == 1) _uiFonts.MakeSmallAtlasesAhead();
        if (_audioOpening is { IsCompleted: true }) FinishOpeningAudio();
        UpdateWindowState();
        ReadInput();
        engine.BeginFrame(options.fixedDelta > 0 ? options.fixedDelta : Raylib.GetFrameTime());
        long drawStart = Stopwatch.GetTimestamp();
        _direct = options.drawDirect && Raylib.GetScreenWidth() == logicalWidth && Raylib.GetScreenHeight() == logicalHeight &&
                  Raylib.GetRenderWidth() == logicalWidth && Raylib.GetRenderHeight() == logicalHeight;
        if (_direct) Raylib.BeginDrawing();
        long gameDrawn = DrawLogicalScreen();
        long drawEnd = Stopwatch.GetTimestamp();
        engine.EndFrame();
        long logicEnd = Stopwatch.GetTimestamp();
        Present();
        _timings.logicMs = FrameTimings.Ms(start, drawStart) + FrameTimings.Ms(drawEnd, logicEnd);
        _timings.drawMs = FrameTimings.Ms(drawStart, gameDrawn != 0 ? gameDrawn : drawEnd);
        _timings.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        _timings.frame = framesRun;
        framesRun++;
    }

    void NamePasses()
    {
        _passesChanged = false;
        var names = new List<string>(_passes.Count);
        foreach (var (_, pass, _) in _passes) names.Add(FrameTimings.PassName(pass));
        _timings.SetPasses(names);
    }

    void UpdateWindowState()
    {
        _letterbox = Letterbox.Fit(logicalWidth, logicalHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (a virtual screen with no window manager) is not paused.
        bool paused = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        if (paused == _paused) return;
        _paused = paused;
        if (paused && _pointerHeld)
        {
            // The finger leaves the glass when the app goes to the background.
            _pointerHeld = false;
            engine.input.PointerUp(engine.input.pointerPosition);
        }
        if (paused) _touches.ReleaseAll(engine.input);
        Log.Info(paused ? "application paused (window in the background)" : "application resumed");
        engine.SetApplicationPaused(paused);
    }

    void ReadInput()
    {
        var input = engine.input;
        ReadKeyboard(input);
        var mouse = Raylib.GetMousePosition();
        ReadMouse(input, mouse);
        ReadTouches(input, mouse);
    }

    static readonly (KeyboardKey raylib, Key key)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.F5, Key.F5),
    };

    /// <summary>Typed characters (as the system's keyboard layout makes them) and the keys the game listens to.</summary>
    static void ReadKeyboard(InputState input)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Characters outside the basic plane are not taken (the game's texts have none).
            if (c > 0 && c <= char.MaxValue && !char.IsSurrogate((char)c)) input.TypeCharacter((char)c);
        }
        // The queue of keys pressed since the last frame also holds a key pressed and let go
        // within one frame, which the key states alone would miss; repeats come from the states.
        // Escape is the phone's back key.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k == KeyboardKey.Escape) input.PressBack();
            else if (KeyOf(k) is { } key) input.PressKey(key);
        }
        foreach (var (raylib, key) in Keys)
            if (Raylib.IsKeyPressedRepeat(raylib)) input.PressKey(key);
    }

    static Key? KeyOf(KeyboardKey k)
    {
        foreach (var (raylib, key) in Keys)
            if (raylib == k) return key;
        return null;
    }

    /// <summary>The left mouse button is the finger of pointer 0; its presses and releases come in the order they happened.</summary>
    void ReadMouse(InputState input, Vector2 mouse)
    {
        if (MouseButtonEvents.available)
        {
            for (int i = 0; i < MouseButtonEvents.count; i++)
            {
                var e = MouseButtonEvents.Get(i);
                if (e.button == (int)MouseButton.Left) MouseButton0(input, e.pressed, e.window);
            }
            MouseButtonEvents.Clear();
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left)) MouseButton0(input, true, mouse);
        if (!_pointerHeld) return;
        var p = _letterbox.ClampToScreen(_letterbox.WindowToLogical(mouse));
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerMove(p);
        else MouseButton0(input, false, mouse);
    }

    void MouseButton0(InputState input, bool pressed, Vector2 window)
    {
        if (pressed == _pointerHeld) return;
        // A press on the bars is off the phone's screen.
        if (pressed && !_letterbox.Contains(window)) return;
        _pointerHeld = pressed;
        var p = _letterbox.ClampToScreen(_letterbox.WindowToLogical(window));
        if (pressed) input.PointerDown(p);
        else input.PointerUp(p);
    }

    /// <summary>Touch points of a touch screen, where the window reports them, are the further fingers.</summary>
    void ReadTouches(InputState input, Vector2 mouse)
    {
        _touches.Begin(Raylib.IsMouseButtonDown(MouseButton.Left), mouse);
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++) _touches.Add(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        _touches.Apply(input, _letterbox);
    }

    /// <summary>Draws every pass; returns when the game's passes were drawn when the timings wait once a frame (otherwise 0).</summary>
    long DrawLogicalScreen()
    {
        long gameDrawn = 0;
        if (!_direct) Raylib.BeginTextureMode(Target());
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            for (int i = 0; i < _passes.Count; i++)
            {
                var (order, pass, failed) = _passes[i];
                if (gameDrawn == 0 && pass is StatsPass) gameDrawn = _timings.FinishGameDrawing();
                long passStart = Stopwatch.GetTimestamp();
                try
                {
                    pass.Draw(_context);
                    _timings.Finish();
                    _timings.SetPass(i, FrameTimings.Ms(passStart, Stopwatch.GetTimestamp()));
                }
                catch (Exception e)
                {
                    // Reported once; a broken layer must not flood the log sixty times a second.
                    if (!failed)
                    {
                        Log.Exception(e, $"draw pass {pass.GetType().Name}");
                        _passes[i] = (order, pass, true);
                    }
                }
            }
        }
        finally
        {
            Raylib.EndBlendMode();
            if (!_direct) Raylib.EndTextureMode();
        }
        return gameDrawn != 0 ? gameDrawn : _timings.FinishGameDrawing();
    }

    /// <summary>After a pass drew into a texture of its own raylib draws to the window again, which is where a direct frame goes.</summary>
    internal void ResumeLogicalScreen()
    {
        if (!_direct) Raylib.BeginTextureMode(Target());
    }

    /// <summary>
    /// The logical screen's texture, made the first time a frame goes through it: a window of
    /// the game's own size is drawn into directly and needs it only for a screenshot, and its
    /// colour and depth take 4 MiB of the driver's memory.
    /// </summary>
    RenderTexture2D Target()
    {
        if (_target.Id == 0)
        {
            _target = Raylib.LoadRenderTexture(logicalWidth, logicalHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        return _target;
    }

    void Present()
    {
        long start = Stopwatch.GetTimestamp();
        if (!_direct) Raylib.BeginDrawing();
        if (!_direct) Raylib.ClearBackground(_barColor);
        if (!_direct && _letterbox.isVisible)
        {
            // Render textures are stored upside down; a negative source height flips them back.
            var source = new Rectangle(0, 0, logicalWidth, -logicalHeight);
            var dest = new Rectangle(_letterbox.x, _letterbox.y, _letterbox.width, _letterbox.height);
            Raylib.DrawTexturePro(Target().Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        if (_windowImagePath != null)
        {
            var path = _windowImagePath;
            _windowImagePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try { Export(image, path); }
            finally { Raylib.UnloadImage(image); }
        }
        _timings.Finish();
        _timings.presentMs = FrameTimings.Ms(start, Stopwatch.GetTimestamp());
        Raylib.EndDrawing();
    }

    // ---- pictures ----
    /// <summary>Saves the last drawn logical screen (not the window) as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_direct)
        {
            // The last frame went straight to the window, which keeps no copy: the passes draw
            // the same picture again into the logical screen's texture.
            _direct = false;
            DrawLogicalScreen();
            _direct = true;
        }
        var image = Raylib.LoadImageFromTexture(Target().Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Export(image, path);
        }
        finally { Raylib.UnloadImage(image); }
        Log.Info($"screenshot saved to {path}");
    }

    /// <summary>Saves the whole window, bars included, as it is shown at the end of the next frame.</summary>
    public void CaptureWindowOnNextFrame(string path) => _windowImagePath = path;

    static void Export(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the picture {path}");
    }

    /// <summary>Resizes the window (the logical screen is letterboxed into the new size from the next frame).</summary>
    public void SetWindowSize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    // ---- audio ----
    /// <summary>Opens the sound card (on a worker): null when it is open, else what went wrong ("" when there is none).</summary>
    static string? OpenAudioDevice()
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady() ? null : "";
        }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>Hands the engine's mix to the sound card the worker opened (on the game's thread, between frames).</summary>
    void FinishOpeningAudio()
    {
        var opening = _audioOpening!;
        _audioOpening = null;
        var problem = opening.GetAwaiter().GetResult();
        if (problem != null)
        {
            // Says so in one line; the game carries on silently.
            Log.Warning(problem.Length == 0 ? "no audio device; the game runs without sound" : $"no audio device ({problem}); the game runs without sound");
            return;
        }
        try
        {
            engine.GetSystem<AudioSystem>().SetOutput(new RaylibAudioOutput());
            audioAvailable = true;
            Log.Info("audio on");
        }
        catch (Exception e)
        {
            Log.Exception(e, "starting the sound output");
            Raylib.CloseAudioDevice();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _passes.Count - 1; i >= 0; i--)
        {
            if (_passes[i].pass is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"disposing {_passes[i].pass.GetType().Name}"); }
        }
        _passes.Clear();
        text?.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_audioOpening != null)
        {
            // Still opening: wait for the worker, so the device is not left open behind us.
            if (_audioOpening.GetAwaiter().GetResult() == null) Raylib.CloseAudioDevice();
            _audioOpening = null;
        }
        if (audioAvailable)
        {
            // The engine's mix stops pulling before the device goes away.
            engine.GetSystem<AudioSystem>().SetOutput(new SilentAudioOutput());
            Raylib.CloseAudioDevice();
        }
        if (_open == this)
        {
            MouseButtonEvents.Detach();
            Raylib.CloseWindow();
            _open = null;
        }
    }
}
