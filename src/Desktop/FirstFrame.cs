using System.Runtime.ExceptionServices;

namespace ShatterAlley.Desktop;

/// <summary>What the window's first frame needs that the window itself does not: the first scene built, the
/// pixels and mip chains of the textures it shows and the glyphs of its text, all made on other cores while the
/// window opens (which takes the main thread for a long while on software OpenGL), and then the window's icon.
/// The main thread takes the results once the window is open; the engine is used by one thread at a time.</summary>
internal sealed class FirstFrame
{
    private static readonly int[] IconSizes = [32, 64, 128];

    private readonly Engine _engine;
    private readonly string _scene;
    private readonly int _width, _height;
    private readonly GpuCache _gpu;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Exception? _error, _iconError;
    private Fonts? _fonts;
    private (int Size, byte[] Rgba)[] _icons = [];

    private FirstFrame(Engine engine, string scene, int width, int height, GpuCache gpu)
    {
        _engine = engine;
        _scene = scene;
        _width = width;
        _height = height;
        _gpu = gpu;
        _thread = new Thread(Run) { IsBackground = true, Name = "first frame" };
    }

    /// <summary>Starts building the scene for a window of (about) the given size.</summary>
    public static FirstFrame Begin(Engine engine, string scene, int width, int height, GpuCache gpu)
    {
        var f = new FirstFrame(engine, scene, width, height, gpu);
        f._thread.Start();
        return f;
    }

    private void Run()
    {
        try
        {
            _engine.Screen.Width = _width;
            _engine.Screen.Height = _height;
            _engine.LoadSceneNow(_scene);
            StartupTrace.Mark("first scene loaded");
            // the font file is looked up (a child process) and the glyphs rasterised beside the textures
            var sizes = new List<float>();
            UIRenderer.TextSizes(_engine, _height, sizes);
            Exception? fontError = null;
            var glyphs = new Thread(() =>
            {
                try
                {
                    var fonts = new Fonts(Fonts.FontFile());
                    fonts.Rasterise(sizes);
                    _fonts = fonts;
                }
                catch (Exception e)
                {
                    fontError = e;
                }
            }) { IsBackground = true, Name = "first frame glyphs" };
            glyphs.Start();
            // on a few cores: they are made from scratch, and the window may be open before; more threads would
            // only take the processor from the window opening beside them
            Parallel.ForEach(TexturesShown(_engine), new ParallelOptions { MaxDegreeOfParallelism = 3 }, t => _gpu.Prepare(t));
            glyphs.Join();
            StartupTrace.Mark("first frame's content made");
            if (fontError != null) throw new AggregateException(fontError);
        }
        catch (Exception e)
        {
            _error = e;
        }
        finally
        {
            _ready.TrySetResult();
        }
        // the icon is set once the first frame is on screen
        try
        {
            _icons = IconSizes.Select(s => (s, ShatterAlley.Game.Content.GameIcon.Render(s).Rgba)).ToArray();
        }
        catch (Exception e)
        {
            _iconError = e;
        }
    }

    /// <summary>Waits for the first frame's work to end; what failed in it fails here.</summary>
    public void Finish()
    {
        _ready.Task.Wait();
        if (_error != null) ExceptionDispatchInfo.Throw(_error);
    }

    /// <summary>The interface font, with the first frame's sizes rasterised (after <see cref="Finish"/>).</summary>
    public Fonts Fonts => _fonts ?? throw new InvalidOperationException("the first frame's font is not made");

    /// <summary>The window's icon at a few sizes, RGBA; waits for them when they are not made yet.</summary>
    public IReadOnlyList<(int Size, byte[] Rgba)> Icons
    {
        get
        {
            _thread.Join();
            if (_iconError != null) ExceptionDispatchInfo.Throw(_iconError);
            return _icons;
        }
    }

    /// <summary>The textures on what the scene shows now: its meshes, sprites and interface images.</summary>
    private static HashSet<TextureData> TexturesShown(Engine engine)
    {
        var shown = new HashSet<TextureData>(ReferenceEqualityComparer.Instance);
        var meshes = new List<MeshRenderer>();
        engine.CollectActive(meshes);
        foreach (var m in meshes)
            if (m.IsActiveAndEnabled && m.Material?.Texture is { } t) shown.Add(t);
        var sprites = new List<SpriteRenderer>();
        engine.CollectActive(sprites);
        foreach (var s in sprites)
            if (s.IsActiveAndEnabled && s.Sprite is { } sprite) shown.Add(sprite.Texture);
        var images = new List<UIImage>();
        engine.CollectActive(images);
        foreach (var i in images)
            if (i.IsActiveAndEnabled && i.Sprite is { } sprite) shown.Add(sprite.Texture);
        return shown;
    }
}
