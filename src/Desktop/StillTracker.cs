namespace ShatterAlley.Desktop;

/// <summary>A rectangle of framebuffer pixels, X0/Y0 inclusive, X1/Y1 exclusive, y from the bottom.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public PixelRect Union(PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect ClampTo(int width, int height)
    {
        var r = new PixelRect(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(width, X1), Math.Min(height, Y1));
        return r.IsEmpty ? Empty : r;
    }
}

/// <summary>Which opaque objects have stood still long enough to be drawn once into a kept picture (with its
/// depth) instead of every frame, and which part of that picture must be drawn again because something in
/// it moved, changed, came to rest or went. Only the bookkeeping: the drawing is the renderer's.</summary>
/// <typeparam name="TState">everything that decides how an object looks on screen (pose, mesh, surface)</typeparam>
internal sealed class StillTracker<TState> where TState : struct, IEquatable<TState>
{
    /// <summary>One tracked object.</summary>
    public sealed class Entry
    {
        public TState State;
        /// <summary>Frames in a row with the same state.</summary>
        public int StillFrames;
        /// <summary>In the kept picture, where it covers <see cref="Rect"/>.</summary>
        public bool InLayer;
        public PixelRect Rect;
        internal long Seen;
    }

    // sized for a busy level, so a storm of pieces does not grow them mid-game
    private readonly Dictionary<object, Entry> _entries = new(1024, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _pool = Filled(1024);
    private readonly List<object> _gone = new(256);
    private readonly List<Entry> _candidates = new(1024);
    private long _frame;
    private long _lastPromotion;

    // an object seen for the first time takes its entry from here, so one that appears at rest makes no garbage
    private static Stack<Entry> Filled(int count)
    {
        var pool = new Stack<Entry>(count);
        for (var i = 0; i < count; i++) pool.Push(new Entry());
        return pool;
    }

    /// <summary>Frames an object must keep its state before it joins the kept picture.</summary>
    public int StillFramesNeeded { get; init; } = 15;
    /// <summary>Objects that came to rest join the picture at most this often, unless it is being redrawn anyway.</summary>
    public int PromotionInterval { get; init; } = 15;

    /// <summary>What must be drawn again in the kept picture this frame.</summary>
    public PixelRect Dirty { get; private set; }

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        Dirty = PixelRect.Empty;
        _candidates.Clear();
    }

    /// <summary>The whole picture is redrawn (the view, the light or the size changed).</summary>
    public void InvalidateAll(PixelRect whole) => Dirty = whole;

    /// <summary>Notes an object seen this frame in the given state, covering <paramref name="rect"/> on
    /// screen. An object in the picture whose state changed leaves it (its old place is redrawn).</summary>
    public Entry Track(object key, in TState state, PixelRect rect)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            e = _pool.Count > 0 ? _pool.Pop() : new Entry();
            e.State = state;
            e.StillFrames = 0;
            e.InLayer = false;
            e.Rect = PixelRect.Empty;
            _entries.Add(key, e);
        }
        else if (e.State.Equals(state))
        {
            e.StillFrames++;
        }
        else
        {
            e.State = state;
            e.StillFrames = 0;
            Leave(e);
        }
        e.Seen = _frame;
        if (!e.InLayer && e.StillFrames >= StillFramesNeeded)
        {
            e.Rect = rect;
            _candidates.Add(e);
        }
        return e;
    }

    /// <summary>Takes an object out of the picture (it is drawn every frame again until it rests anew).</summary>
    public void Leave(Entry e)
    {
        if (!e.InLayer) return;
        Dirty = Dirty.Union(e.Rect);
        e.InLayer = false;
        e.StillFrames = 0;
    }

    /// <summary>After every object of the frame is tracked: objects not seen any more leave the picture, and
    /// objects that came to rest join it, now if the picture is redrawn anyway, else every few frames.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach (var (key, e) in _entries)
            if (e.Seen != _frame) _gone.Add(key);
        foreach (var key in _gone)
        {
            var e = _entries[key];
            if (e.InLayer) Dirty = Dirty.Union(e.Rect);
            _entries.Remove(key);
            _pool.Push(e);
        }
        _gone.Clear();
        if (_candidates.Count == 0) return;
        if (Dirty.IsEmpty && _frame - _lastPromotion < PromotionInterval) return;
        foreach (var e in _candidates)
        {
            e.InLayer = true;
            Dirty = Dirty.Union(e.Rect);
        }
        _candidates.Clear();
        _lastPromotion = _frame;
    }

    /// <summary>Forgets everything (a new scene, or the picture could not be kept).</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values) _pool.Push(e);
        _entries.Clear();
        _candidates.Clear();
        Dirty = PixelRect.Empty;
    }
}
