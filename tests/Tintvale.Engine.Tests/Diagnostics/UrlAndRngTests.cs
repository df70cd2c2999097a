/*
 * Checks two small engine helpers: the policy that lets web addresses through to the URL opener,
 * and the seeded random range.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Diagnostics;

public class UrlAndRngTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  https://example.com/terms  ", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool allowed)
    {
        // The policy and the opener are asked separately, so they can't drift apart; spaces around
        // an address and capitals in its scheme are accepted.
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out _));
        var opener = new NullUrlOpener();
        Assert.Equal(allowed, opener.OpenUrl(url!));
        Assert.Equal(allowed ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void The_random_range_is_half_open_and_replays_with_its_seed()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            int v = a.Range(2, 6);
            // Both generators draw once per round, keeping their sequences in step.
            Assert.Equal(v, b.Range(2, 6));
            seen.Add(v);
        }
        // 500 draws are ample to meet all four values; 6, the upper bound, must not appear.
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.Order());
        Assert.Equal(7, a.Range(7, 7)); // an empty range gives its start
        Assert.Equal(7, a.Range(7, 3));
    }
}
