/*
 * Checks which file addresses the URL opener accepts when it is given a content folder. Each test
 * gets a fresh temporary tree with a page inside the folder and a secret file beside it, then asks
 * a NullUrlOpener, which records what it would have opened. Links are resolved on both sides, so
 * the real location decides, not the spelling of the address.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Diagnostics;

/// <summary>The URL opener's one exception to web addresses: the game's own pages, inside one folder.</summary>
public sealed class FileUrlTests : IDisposable
{
    private readonly string _base = Directory.CreateTempSubdirectory("tintvale-urls-").FullName;
    private readonly string _content;
    private readonly string _outside;

    public FileUrlTests()
    {
        // Creates both levels at once; Parent steps back from policy to content, the folder the
        // opener is given.
        _content = Directory.CreateDirectory(Path.Combine(_base, "content", "policy")).Parent!.FullName;
        File.WriteAllText(Path.Combine(_content, "policy", "privacy.html"), "<p>ok</p>");
        _outside = Path.Combine(_base, "secret.txt");
        File.WriteAllText(_outside, "secret");
    }

    public void Dispose() => Directory.Delete(_base, recursive: true);

    /// <summary>
    /// Turns an absolute path into an escaped file address.
    /// </summary>
    private string Url(string path) => new Uri(path).AbsoluteUri;

    [Fact]
    public void A_page_inside_the_folder_opens_and_the_opener_gets_the_resolved_file()
    {
        var opener = new NullUrlOpener(_content);
        Assert.True(opener.OpenUrl(Url(Path.Combine(_content, "policy", "privacy.html"))));
        Assert.Equal(Url(Path.Combine(_content, "policy", "privacy.html")), Assert.Single(opener.Opened));
        Assert.True(opener.OpenUrl("https://example.com/privacy"));
    }

    [Fact]
    public void Files_outside_the_folder_are_refused_however_the_address_gets_there()
    {
        var opener = new NullUrlOpener(_content);
        // Written by hand because Uri would collapse the dots. From content/policy two steps up
        // lead to the base folder, where secret.txt lies; %2E is an escaped dot.
        var dotdot = "file://" + _content + "/policy/../../secret.txt";
        var encoded = "file://" + _content + "/policy/%2E%2E/%2E%2E/secret.txt";
        var linkToFile = Path.Combine(_content, "policy", "link.html");
        File.CreateSymbolicLink(linkToFile, _outside);
        var linkedFolder = Path.Combine(_content, "policy", "up");
        // A link to a folder: the path below it looks inside, but resolves to the secret file.
        Directory.CreateSymbolicLink(linkedFolder, _base);

        string[] refused =
        [
            Url(_outside),
            dotdot,
            encoded,
            Url(linkToFile),
            Url(Path.Combine(linkedFolder, "secret.txt")),
            Url(Path.Combine(_content, "policy", "missing.html")),
            Url(Path.Combine(_content, "policy", "privacy.html")) + "?x=1",
            Url(Path.Combine(_content, "policy", "privacy.html")) + "#top",
            "file://otherhost/" + _content + "/policy/privacy.html",
            Url(_content), // a folder, not a page
        ];
        foreach (var url in refused) Assert.False(opener.OpenUrl(url), url);
        // A refused address must not reach the record either.
        Assert.Empty(opener.Opened);

        // Without a folder no file opens at all.
        Assert.False(new NullUrlOpener().OpenUrl(Url(Path.Combine(_content, "policy", "privacy.html"))));
    }

    [Fact]
    public void A_link_inside_the_folder_to_a_page_inside_it_is_followed()
    {
        var link = Path.Combine(_content, "privacy-link.html");
        // The relative target is resolved from the link's own folder, so it leads to
        // content/policy/privacy.html.
        File.CreateSymbolicLink(link, Path.Combine("policy", "privacy.html"));
        var opener = new NullUrlOpener(_content);
        Assert.True(opener.OpenUrl(Url(link)));
        Assert.EndsWith("/policy/privacy.html", Assert.Single(opener.Opened));
    }

    [Fact]
    public void A_folder_reached_through_a_link_is_checked_where_it_really_is()
    {
        // Pages resolve to content, not content-link, so the folder has to be resolved too or its
        // own pages would be refused.
        var linkedRoot = Path.Combine(_base, "content-link");
        Directory.CreateSymbolicLink(linkedRoot, _content);
        var opener = new NullUrlOpener(linkedRoot);
        Assert.True(opener.OpenUrl(Url(Path.Combine(linkedRoot, "policy", "privacy.html"))));
        Assert.False(opener.OpenUrl(Url(_outside)));
    }
}
