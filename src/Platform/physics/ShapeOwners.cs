using System.Runtime.CompilerServices;

namespace ShatterAlley.Platform;

/// <summary>Our collider for each shape id Jitter has in its world. Jitter hands the ids out one after
/// another, so they are kept in pages of consecutive ids (a page goes when its last id does), and finding one
/// is two array reads, which the contact pass does twice for every contact each step.</summary>
internal sealed class ShapeOwners
{
    private const int PageBits = 10;
    private const int PageSize = 1 << PageBits;
    private const int PageMask = PageSize - 1;
    /// <summary>Ids beyond this many pages (a thousand million shapes made) are kept in a dictionary instead.</summary>
    private const ulong MaxPages = 1 << 20;

    private Collider?[]?[] _pages = new Collider?[]?[64];
    private int[] _counts = new int[64];
    private readonly Dictionary<ulong, Collider> _far = new();

    public void Set(ulong id, Collider c)
    {
        var p = id >> PageBits;
        if (p >= MaxPages)
        {
            _far[id] = c;
            return;
        }
        if (p >= (ulong)_pages.Length)
        {
            var size = Math.Max((int)p + 1, _pages.Length * 2);
            Array.Resize(ref _pages, size);
            Array.Resize(ref _counts, size);
        }
        var page = _pages[p] ??= new Collider?[PageSize];
        ref var slot = ref page[(int)(id & PageMask)];
        if (slot == null) _counts[p]++;
        slot = c;
    }

    public void Remove(ulong id)
    {
        var p = id >> PageBits;
        if (p >= MaxPages)
        {
            _far.Remove(id);
            return;
        }
        if (p >= (ulong)_pages.Length || _pages[p] is not { } page) return;
        ref var slot = ref page[(int)(id & PageMask)];
        if (slot == null) return;
        slot = null;
        if (--_counts[p] == 0) _pages[p] = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(ulong id, out Collider c)
    {
        var p = id >> PageBits;
        if (p < (ulong)_pages.Length && _pages[p] is { } page && page[(int)(id & PageMask)] is { } found)
        {
            c = found;
            return true;
        }
        if (p >= MaxPages && _far.TryGetValue(id, out found!))
        {
            c = found;
            return true;
        }
        c = null!;
        return false;
    }
}
