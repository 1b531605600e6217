using System.Reflection;
using ShatterAlley.Game.Content;
using Xunit;

namespace ShatterAlley.Game.Tests.Content;

public class WarmupTests
{
    /// <summary>Content made on first use and kept (a class with a cache of its own) is made by the warm-up
    /// while the menus show, wherever the class lives, so the first level does not make it in its first frame.</summary>
    [Fact]
    public void EveryCachedContentClassIsWarmedUp()
    {
        var cached = typeof(Warmup).Assembly.GetTypes()
            .Where(t => t.GetMethod("Cached", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public) != null)
            .ToList();
        Assert.NotEmpty(cached);
        foreach (var t in cached) Assert.Contains(t, Warmup.Made.Select(m => m.Type));
    }
}
