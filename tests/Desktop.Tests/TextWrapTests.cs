/*
 * Checks TextWrap against a plain string-splitting reference, then checks that wrapping again
 * allocates nothing. Both tests measure with Letters, whose fixed widths make each break
 * predictable by hand. The comparison test wraps an unrelated text first on the same TextWrap, so
 * lines left from an earlier call would show up as a mismatch.
 */
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The interface's text wrapping: lines as the labels have always been laid out, made without garbage.</summary>
public sealed class TextWrapTests
{
    /// <summary>Ten pixels a letter, twenty for a W, none for a carriage return.</summary>
    private sealed class Letters : TextWrap.IMeasure
    {
        public float Width(ReadOnlySpan<char> text)
        {
            float w = 0;
            // Before strips carriage returns ahead of measuring; zero width here lets text that
            // still holds them measure the same.
            foreach (var c in text) w += c == 'W' ? 20 : c == '\r' ? 0 : 10;
            return w;
        }
    }

    /// <summary>How labels were split before: strings cut and joined a word at a time.</summary>
    private static List<string> Before(string text, float maxWidth, Letters m)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || m.Width(para) <= maxWidth + 0.5f)
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                // An empty current takes the word without a space, so leading spaces vanish from a
                // paragraph that is split.
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word too wide by itself still gets a line, since an empty current is never
                // broken. At 30, "a b" measures 30 and fits, while "a b c" measures 50 and breaks
                // before c.
                if (current.Length > 0 && m.Width(candidate) > maxWidth + 0.5f)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // The remainder is added even when empty: "trailing " at 40 gives "trailing" and then
            // an empty line.
            lines.Add(current);
        }
        return lines;
    }

    [Theory]
    [InlineData("", 100)]
    [InlineData("Level 44", 100)]
    [InlineData("Level 44", 0)]
    [InlineData("Tap a bottle to throw a ball at it", 100)]
    [InlineData("Tap a bottle to throw a ball at it", 55)]
    [InlineData("one\ntwo three four\r\nfive", 80)]
    [InlineData("  leading and  double   spaces  ", 60)]
    [InlineData("WWWWWWWWWW a WWW", 50)]
    [InlineData("a b c d e f g h", 30)]
    [InlineData("\n\n", 10)]
    [InlineData("trailing \n space ", 40)]
    [InlineData("word\r\r more", 45)]
    public void LinesAreThoseTheLabelsHadBefore(string text, float maxWidth)
    {
        var m = new Letters();
        var wrap = new TextWrap();
        wrap.Wrap("something else first, to leave its lines behind", 30, m);
        wrap.Wrap(text, maxWidth, m);
        var lines = Enumerable.Range(0, wrap.Count).Select(i => wrap[i].ToString()).ToList();
        Assert.Equal(Before(text, maxWidth, m), lines);
    }

    [Fact]
    public void ATextLaidOutAgainMakesNoGarbage()
    {
        var m = new Letters();
        var wrap = new TextWrap();
        // This first call keeps one-time allocations out of the count; the next text has the same
        // length.
        wrap.Wrap("Time 12:59 and a long line to wrap", 60, m);
        var before = GC.GetAllocatedBytesForCurrentThread();
        wrap.Wrap("Time 13:00 and a long line to wrap", 60, m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after the count is taken, because ToString allocates.
        Assert.Equal("Time", wrap[0].ToString());
    }
}
