namespace ShatterAlley.Desktop;

/// <summary>Splits a label's text into lines: at newlines (carriage returns dropped) and, where a line is
/// wider than the box, between words. Its buffers are kept from one text to the next, so laying out a
/// label whose text changes (a clock, a score) makes no garbage.</summary>
internal sealed class TextWrap
{
    /// <summary>How wide a piece of text is drawn.</summary>
    public interface IMeasure
    {
        float Width(ReadOnlySpan<char> text);
    }

    private char[] _text = new char[64];
    private readonly List<(int Start, int Length)> _lines = new();

    public int Count => _lines.Count;

    public ReadOnlySpan<char> this[int line] => _text.AsSpan(_lines[line].Start, _lines[line].Length);

    public void Wrap<T>(string text, float maxWidth, T measure) where T : IMeasure
    {
        _lines.Clear();
        if (text.Length > _text.Length) _text = new char[Math.Max(text.Length, _text.Length * 2)];
        var n = 0;
        foreach (var c in text)
            if (c != '\r') _text[n++] = c;
        var start = 0;
        while (true)
        {
            var nl = _text.AsSpan(start, n - start).IndexOf('\n');
            Paragraph(start, nl < 0 ? n - start : nl, maxWidth, measure);
            if (nl < 0) break;
            start += nl + 1;
        }
    }

    private void Paragraph<T>(int start, int length, float maxWidth, T measure) where T : IMeasure
    {
        if (maxWidth <= 0 || measure.Width(_text.AsSpan(start, length)) <= maxWidth + 0.5f)
        {
            _lines.Add((start, length));
            return;
        }
        // the line so far is [lineStart, lineEnd): whole words with the single spaces between them
        int lineStart = start, lineEnd = start;
        var end = start + length;
        for (var pos = start; ; )
        {
            var space = _text.AsSpan(pos, end - pos).IndexOf(' ');
            var wordEnd = space < 0 ? end : pos + space;
            if (lineEnd == lineStart) (lineStart, lineEnd) = (pos, wordEnd);
            else if (measure.Width(_text.AsSpan(lineStart, wordEnd - lineStart)) > maxWidth + 0.5f)
            {
                _lines.Add((lineStart, lineEnd - lineStart));
                (lineStart, lineEnd) = (pos, wordEnd);
            }
            else lineEnd = wordEnd;
            if (space < 0) break;
            pos = wordEnd + 1;
        }
        _lines.Add((lineStart, lineEnd - lineStart));
    }
}
