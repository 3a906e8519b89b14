/*
 * Loads a manifest, sets one or two "meta-data" entries under "application" and replaces the file.
 * Run does the work in order: parse, check the structure, edit the tree through SetMetaData, save
 * to a temporary file, then move that over the manifest. Load and structure failures come back as
 * a Result with Written false and leave the file untouched.
 */
using System.Xml;
using System.Xml.Linq;

namespace BusRoute.Tools.PreprocessBuild;

/// <summary>
/// Writes the ad application id into an Android manifest: the "meta-data" entry of the ad network's
/// key under "application", changed in place or added. The file is read with DTDs refused and no
/// resolver, so nothing outside the file is ever fetched or read.
/// </summary>
public static class ManifestStep
{
    /// <summary>
    /// This is the namespace's identifier, compared as text. It has to match the manifest's own
    /// declaration exactly, or the existing entries are not found.
    /// </summary>
    public const string AndroidNs = "http://schemas.android.com/apk/res/android";
    public const string ApplicationIdKey = "busroute.adnetwork.APPLICATION_ID";
    public const string DelayMeasurementKey = "busroute.adnetwork.DELAY_APP_MEASUREMENT_INIT";
    public const string Missing = "AndroidManifest.xml is missing. Try re-importing the plugin.";
    public const string NotValid = "AndroidManifest.xml is not valid. Try re-importing the plugin.";

    public sealed record Result(bool Written, IReadOnlyList<string> Messages);

    public static Result Run(string path, string appId, bool delayMeasurement = false)
    {
        var messages = new List<string>();
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(path, settings);
            // Whitespace is kept here and indenting is off when saving, so the manifest's layout
            // survives the edit. The reader closes at the end of the try block, before the file is
            // replaced.
            doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            messages.Add(Missing + " (" + e.Message + ")");
            return new Result(false, messages);
        }
        catch (XmlException e)
        {
            messages.Add(NotValid + " (" + e.Message + ")");
            return new Result(false, messages);
        }

        var manifest = doc.Root is { Name.LocalName: "manifest" } root ? root : null;
        var application = manifest?.Element("application");
        if (manifest == null || application == null)
        {
            messages.Add(NotValid + " (" + (manifest == null ? "no \"manifest\" element" : "no \"application\" element in \"manifest\"") + ")");
            return new Result(false, messages);
        }
        // An empty id adds a message but does not stop the write.
        if (string.IsNullOrEmpty(appId)) messages.Add("The ad application id is empty: set it in the build settings.");

        SetMetaData(application, ApplicationIdKey, appId);
        // When the flag is false, an entry already in the manifest stays as it is.
        if (delayMeasurement) SetMetaData(application, DelayMeasurementKey, "true");

        // Saving beside the manifest means a failure halfway through cannot leave it cut short.
        // The writer must be closed before the move, hence the using block.
        string temp = path + ".tmp";
        using (var w = XmlWriter.Create(temp, new XmlWriterSettings { Indent = false, OmitXmlDeclaration = doc.Declaration == null }))
            doc.Save(w);
        File.Move(temp, path, overwrite: true);
        messages.Add($"{ApplicationIdKey} set to '{appId}' in {path}");
        return new Result(true, messages);
    }

    static void SetMetaData(XElement application, string key, string value)
    {
        XNamespace android = AndroidNs;
        // Searches at any depth below "application" and takes the first match, so a second run
        // updates the entry instead of adding another.
        var entry = application.Descendants("meta-data").FirstOrDefault(m => (string?)m.Attribute(android + "name") == key);
        if (entry == null)
        {
            entry = new XElement("meta-data", new XAttribute(android + "name", key));
            application.Add(entry);
        }
        entry.SetAttributeValue(android + "value", value);
    }
}
