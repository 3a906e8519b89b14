/*
 * Runs ManifestStep on small manifests in a temporary folder and checks both its result and the
 * file left on disk. A valid manifest must come back with the application id set, while a refused
 * one must keep its exact text.
 */
using System.Xml.Linq;
using BusRoute.Tests.Persistence;
using BusRoute.Tools.PreprocessBuild;

namespace BusRoute.Tests.Ads;

public sealed class PreprocessBuildTests
{
    const string Android = ManifestStep.AndroidNs;

    static string Write(PrefTestFolder dir, string text)
    {
        var path = Path.Combine(dir.Path, "AndroidManifest.xml");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Looks for the entry at any depth and matches the attribute names in the Android namespace,
    /// so an unprefixed "name" is not found. Returns null when there is no entry.
    /// </summary>
    static string? AppId(string path) =>
        XDocument.Load(path).Descendants("meta-data")
            .FirstOrDefault(m => (string?)m.Attribute(XName.Get("name", Android)) == ManifestStep.ApplicationIdKey)
            ?.Attribute(XName.Get("value", Android))?.Value;

    [Theory]
    [InlineData("<manifest xmlns:android=\"" + Android + "\"><application/></manifest>")]
    [InlineData("<manifest xmlns:android=\"" + Android + "\"><application><activity><meta-data android:name=\"" + ManifestStep.ApplicationIdKey + "\" android:value=\"old\"/></activity></application></manifest>")]
    public void The_id_is_set_in_place_or_added(string manifest)
    {
        using var dir = new PrefTestFolder();
        var path = Write(dir, manifest);
        var result = ManifestStep.Run(path, "app~123");
        Assert.True(result.Written);
        Assert.Equal("app~123", AppId(path));
        // A single entry proves that the old value was replaced, not joined by a second one. The
        // second row nests it under an activity, so looking only at direct children of application
        // would miss it.
        Assert.Single(XDocument.Load(path).Descendants("meta-data"));
    }

    [Theory]
    [InlineData("<notamanifest><application/></notamanifest>")]
    [InlineData("<manifest><activity/></manifest>")]
    [InlineData("this is not xml")]
    public void A_file_that_is_not_a_manifest_is_left_as_it_was(string text)
    {
        // The rows cover a wrong root element, a manifest without an application element, and text
        // that does not parse.
        using var dir = new PrefTestFolder();
        var path = Write(dir, text);
        var result = ManifestStep.Run(path, "app~123");
        Assert.False(result.Written);
        // Only the start is compared, so the message may go on with details.
        Assert.StartsWith(ManifestStep.NotValid, result.Messages[0]);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_manifest_says_so()
    {
        using var dir = new PrefTestFolder();
        var result = ManifestStep.Run(Path.Combine(dir.Path, "nothing.xml"), "app~123");
        Assert.False(result.Written);
        Assert.StartsWith(ManifestStep.Missing, result.Messages[0]);
    }

    [Fact]
    public void An_external_entity_is_never_read()
    {
        using var dir = new PrefTestFolder();
        var secret = Path.Combine(dir.Path, "secret.txt");
        File.WriteAllText(secret, "TOP-SECRET-LINE");
        // If the entity were resolved, the label would take in the text of the other file.
        var text = "<?xml version=\"1.0\"?>\n<!DOCTYPE manifest [ <!ENTITY leak SYSTEM \"file://" + secret + "\"> ]>\n" +
                   "<manifest xmlns:android=\"" + Android + "\"><application android:label=\"&leak;\"/></manifest>";
        var path = Write(dir, text);
        var result = ManifestStep.Run(path, "app~123");
        // The whole file is refused, rather than written with the entity left out. The messages
        // must not quote the other file's text either.
        Assert.False(result.Written);
        Assert.DoesNotContain(result.Messages, m => m.Contains("TOP-SECRET-LINE"));
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void An_empty_id_is_reported_and_still_written()
    {
        using var dir = new PrefTestFolder();
        var path = Write(dir, "<manifest xmlns:android=\"" + Android + "\"><application/></manifest>");
        var result = ManifestStep.Run(path, "");
        Assert.True(result.Written);
        // An empty id gives a message but still counts as written, so a caller that looks only at
        // Written will not notice it.
        Assert.Contains(result.Messages, m => m.Contains("empty"));
    }
}
