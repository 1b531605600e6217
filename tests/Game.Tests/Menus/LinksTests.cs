/*
 * Checks which link targets the opener passes on to the system and which it refuses. Each test
 * replaces the launcher with a recorder, so nothing is really opened and the recorded arguments
 * can be compared.
 */
using Xunit;

namespace ShatterAlley.Game.Tests;

public sealed class LinksTests
{
    /// <summary>
    /// The relative cases cover a path that climbs out directly, one that climbs out after entering
    /// "docs", and a missing file. The last case has an accepted scheme but a line break inside the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("../privacy-policy.html")]
    [InlineData("docs/../../privacy-policy.html")]
    [InlineData("docs/missing.html")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("https://example.com/a\nb")]
    public void The_opener_refuses_anything_but_web_addresses_and_the_games_own_files(string target)
    {
        var t = new TestEngine();
        var launched = new List<string>();
        t.Engine.Services.Links.Launcher = (_, a) => launched.Add(a);
        Assert.False(t.Engine.Services.Links.Open(target));
        Assert.Empty(launched);
        Assert.StartsWith("link refused", Assert.Single(t.Engine.Log.Lines));
    }

    [Fact]
    public void The_configured_links_are_accepted_and_passed_as_one_argument()
    {
        var t = new TestEngine();
        var launched = new List<(string Program, string Argument)>();
        t.Engine.Services.Links.Launcher = (p, a) => launched.Add((p, a));
        foreach (var link in new[] { GameLinks.StorePage, GameLinks.DeveloperPage, GameLinks.PrivacyPolicy })
            Assert.True(t.Engine.Services.Links.Open(link));
        Assert.All(launched.Take(2), l => Assert.StartsWith("https://", l.Argument));
        // The relative policy path is resolved against the program's folder and handed over as a
        // file URI.
        Assert.Equal(new Uri(Path.Combine(AppContext.BaseDirectory, GameLinks.PrivacyPolicy)).AbsoluteUri, launched[2].Argument);
        Assert.Single(launched.Select(l => l.Program).Distinct());
    }
}
