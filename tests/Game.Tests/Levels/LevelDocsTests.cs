using System.Text.RegularExpressions;
using ShatterAlley.Game.Levels;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>docs/levels.md names every field a level file may hold: each piece type's builder, the camera and
/// the level itself. A field a builder reads that the page leaves out fails here.</summary>
public partial class LevelDocsTests
{
    private static readonly string[] BuiltInTypes = ["platform", "fence", "wall", "crack", "bottles", "floor", "can", "canStack", "resetter", "belt"];

    private static string Page()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var page = Path.Combine(d.FullName, "docs", "levels.md");
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx")) && File.Exists(page)) return File.ReadAllText(page);
        }
        throw new FileNotFoundException("docs/levels.md was not found above the test's folder");
    }

    [GeneratedRegex(@"^#{2,3} (?:`(?<name>[A-Za-z]+)`|The level)\s*$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    [GeneratedRegex(@"^\| `(?<field>[A-Za-z]+)` \|", RegexOptions.Multiline)]
    private static partial Regex FieldRow();

    /// <summary>The fields in each section's table, by the section's name ("level" for the file itself).</summary>
    internal static Dictionary<string, HashSet<string>> Documented(string page)
    {
        var sections = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var heads = Heading().Matches(page);
        for (var i = 0; i < heads.Count; i++)
        {
            var name = heads[i].Groups["name"].Success ? heads[i].Groups["name"].Value : "level";
            var end = i + 1 < heads.Count ? heads[i + 1].Index : page.Length;
            var body = page[heads[i].Index..end];
            sections[name] = FieldRow().Matches(body).Select(m => m.Groups["field"].Value).ToHashSet(StringComparer.Ordinal);
        }
        return sections;
    }

    /// <summary>The fields each builder reads: from a piece with nothing but its type (builders ask for every
    /// field they know), and from every piece of the shipped levels.</summary>
    private static Dictionary<string, HashSet<string>> Read()
    {
        var read = BuiltInTypes.ToDictionary(t => t, _ => new HashSet<string>(StringComparer.Ordinal));
        void Take(LevelFile file)
        {
            foreach (var p in file.Pieces)
                if (read.TryGetValue(p.Type, out var set)) set.UnionWith(p.FieldsRead);
        }
        foreach (var type in BuiltInTypes) Take(LevelFile.Parse("probe", $$"""{"pieces": [{"type": "{{type}}"}]}"""));
        foreach (var name in LevelFile.Names) Take(LevelFile.Load(name)!);
        read["level"] = ["pieces", "levels", "theme", "camera"];
        read["levels"] = ["chain", "selection"];
        read["camera"] = ["position", "pitch"];
        return read;
    }

    /// <summary>What the page leaves out, as "section.field".</summary>
    internal static List<string> Missing(string page, Dictionary<string, HashSet<string>> read)
    {
        var documented = Documented(page);
        var missing = new List<string>();
        foreach (var (section, fields) in read)
        {
            if (!documented.TryGetValue(section, out var doc)) { missing.Add(section); continue; }
            missing.AddRange(fields.Where(f => !doc.Contains(f)).Select(f => $"{section}.{f}"));
        }
        return missing.Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Every_field_a_builder_reads_is_on_the_page()
    {
        var read = Read();
        Assert.Equal(BuiltInTypes.Order(StringComparer.Ordinal), LevelPieces.Types.Where(t => BuiltInTypes.Contains(t)).Order(StringComparer.Ordinal));
        Assert.Empty(Missing(Page(), read));
        // the probe saw the fields, not nothing: every piece knows its position
        Assert.All(BuiltInTypes, t => Assert.Contains("position", read[t]));
    }

    [Theory]
    [InlineData("bottles", "count")]
    [InlineData("belt", "carry")]
    [InlineData("camera", "pitch")]
    [InlineData("level", "theme")]
    public void A_field_left_out_of_the_page_is_found(string section, string field)
    {
        var page = Page();
        var heads = Heading().Matches(page).ToList();
        var head = heads.First(h => (h.Groups["name"].Success ? h.Groups["name"].Value : "level") == section);
        var end = heads.IndexOf(head) + 1 < heads.Count ? heads[heads.IndexOf(head) + 1].Index : page.Length;
        var row = FieldRow().Matches(page[head.Index..end]).First(m => m.Groups["field"].Value == field);
        var start = head.Index + row.Index;
        var cut = page[..start] + page[(page.IndexOf('\n', start) + 1)..];
        Assert.Equal([$"{section}.{field}"], Missing(cut, Read()));
    }
}
