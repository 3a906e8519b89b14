/*
 * Exercises OpenableAddress.Check, which says whether an address may be opened and hands back the
 * address to use. Web addresses are checked as plain strings; local ones are made from real files,
 * scripts and symbolic links in a temporary folder. The test framework creates a new instance per
 * case, so each case gets its own folder and Dispose removes it afterwards.
 */
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>The browser stand-in opens web addresses and local documents, and nothing a link disguises.</summary>
public class OpenableAddressTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("busroute-links-").FullName;

    public void Dispose()
    {
        // The folder may hold links, one of them to itself; a recursive delete removes a link
        // without following it. An I/O failure is ignored so that cleaning up cannot fail a test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string Make(string name, string text = "x")
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    string Link(string name, string target)
    {
        string path = Path.Combine(_dir, name);
        // The target need not exist, which is how the dangling link below can be made.
        File.CreateSymbolicLink(path, target);
        return path;
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    public void Web_addresses_need_http_or_https_and_a_host(string url, bool openable)
    {
        Assert.Equal(openable, OpenableAddress.Check(url, out _));
    }

    [Fact]
    public void A_local_document_or_folder_opens_and_a_script_does_not()
    {
        Assert.True(OpenableAddress.Check(new Uri(Make("rules.pdf")).AbsoluteUri, out _));
        // The folder itself, given as a file address, is accepted just as a document is.
        Assert.True(OpenableAddress.Check(new Uri(_dir).AbsoluteUri, out _));
        Assert.False(OpenableAddress.Check(new Uri(Make("run.sh", "#!/bin/sh\n")).AbsoluteUri, out _));
        Assert.False(OpenableAddress.Check(new Uri(Path.Combine(_dir, "missing.pdf")).AbsoluteUri, out _));
    }

    [Fact]
    public void A_link_is_judged_by_what_it_points_at_and_the_target_is_what_opens()
    {
        string script = Make("run.sh", "#!/bin/sh\n");
        string doc = Make("real.txt");
        string fakePdf = Link("fake.pdf", script);
        // Two hops, chain.pdf to fake.pdf to run.sh: following only the first would end at a name
        // that still looks like a document.
        string chain = Link("chain.pdf", fakePdf);
        string goodLink = Link("notes", doc);
        string dangling = Link("gone.pdf", Path.Combine(_dir, "nothing-here"));
        string folderLink = Path.Combine(_dir, "via");
        // Points back at the test folder, so via/fake.pdf and via/real.txt reach the same files
        // through a linked parent folder.
        Directory.CreateSymbolicLink(folderLink, _dir);

        Assert.False(OpenableAddress.Check(new Uri(fakePdf).AbsoluteUri, out _));
        Assert.False(OpenableAddress.Check(new Uri(chain).AbsoluteUri, out _));
        Assert.False(OpenableAddress.Check(new Uri(dangling).AbsoluteUri, out _));
        Assert.False(OpenableAddress.Check(new Uri(Path.Combine(folderLink, "fake.pdf")).AbsoluteUri, out _));

        // a link without a document name to a real document opens the document itself
        Assert.True(OpenableAddress.Check(new Uri(goodLink).AbsoluteUri, out var uri));
        // The address handed back names the target, not the link, so what was checked is also what
        // gets opened.
        Assert.Equal(doc, uri!.LocalPath);
        Assert.True(OpenableAddress.Check(new Uri(Path.Combine(folderLink, "real.txt")).AbsoluteUri, out uri));
        Assert.Equal(doc, uri!.LocalPath);
    }
}
