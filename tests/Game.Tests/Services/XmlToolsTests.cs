/*
 * Checks how XmlTools saves, loads, creates and updates XML files, using real files in a temporary
 * folder made for each test case. Loading and updating pass failures on to the caller as
 * exceptions, while creating a file swallows them, and the tests fix that difference. Several
 * cases compare the file's text before and after a call to show that nothing was rewritten.
 */
using System.Xml.Serialization;
using Duvenor.Runtime.Services;

namespace Game.Tests.Services;

public sealed class XmlToolsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("xml-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// XmlSerializer handles only public types with a parameterless constructor, so this class must
    /// stay public although only these tests use it.
    /// </summary>
    [XmlRoot("settings")]
    public class Settings
    {
        [XmlAttribute("name")] public string Name = "";
        public int Level;
        public List<string> Tags = new();
    }

    /// <summary>
    /// A null or empty root name falls back to the one in XmlRoot, "settings"; any other name
    /// replaces it in the file.
    /// </summary>
    [Theory]
    [InlineData(null, "settings")]
    [InlineData("", "settings")]
    [InlineData("config", "config")]
    public void SaveToXml_then_LoadFromXml_round_trips_with_the_chosen_root(string? rootName, string expectedRoot)
    {
        var path = Path.Combine(_dir, "s.xml");
        XmlTools.SaveToXml(path, new Settings { Name = "n", Level = 3, Tags = { "a", "b" } }, rootName);

        var text = File.ReadAllText(path);
        // The closing bracket is left out of the search because the name attribute follows the
        // root's name inside the tag.
        Assert.Contains("<" + expectedRoot, text);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));

        if (expectedRoot == "settings")
        {
            var back = XmlTools.LoadFromXml<Settings>(path);
            Assert.Equal(("n", 3), (back.Name, back.Level));
            Assert.Equal(new[] { "a", "b" }, back.Tags);
        }
        else
        {
            // a different root name no longer matches the type's own
            Assert.Throws<InvalidOperationException>(() => XmlTools.LoadFromXml<Settings>(path));
        }
    }

    [Fact]
    public void LoadFromXml_lets_failures_reach_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => XmlTools.LoadFromXml<Settings>(Path.Combine(_dir, "none.xml")));
        var bad = Path.Combine(_dir, "bad.xml");
        File.WriteAllText(bad, "<settings><Level>");
        // The serializer wraps the parse error of the cut-off text in an
        // InvalidOperationException, the same type it gives for an unexpected root.
        Assert.Throws<InvalidOperationException>(() => XmlTools.LoadFromXml<Settings>(bad));
        File.Delete(bad);                                   // the file was closed again
    }

    [Fact]
    public void CreateXml_makes_a_missing_file_and_leaves_an_existing_one()
    {
        // Given a folder and a name, the method adds ".xml" itself; the one-argument form used
        // below takes the full path as it is.
        XmlTools.CreateXml(_dir, "fresh");
        var path = Path.Combine(_dir, "fresh.xml");
        Assert.True(File.Exists(path));
        Assert.StartsWith("<?xml", File.ReadAllText(path));

        File.WriteAllText(path, "<keep/>");
        XmlTools.CreateXml(path);
        Assert.Equal("<keep/>", File.ReadAllText(path));
    }

    [Fact]
    public void CreateXml_logs_instead_of_throwing()
    {
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        // The parent of this path is an ordinary file, so no folder can be made there.
        XmlTools.CreateXml(Path.Combine(blocker, "under-a-file.xml"));   // cannot be created; no exception
        Assert.False(File.Exists(Path.Combine(blocker, "under-a-file.xml")));
    }

    [Fact]
    public void UpdateXML_resaves_when_the_node_exists_and_fails_before_writing_when_not()
    {
        var path = Path.Combine(_dir, "u.xml");
        File.WriteAllText(path, "<root><item a=\"1\"/></root>");
        XmlTools.UpdateXML(path, "root/item");
        var doc = new System.Xml.XmlDocument();
        doc.Load(path);
        Assert.Equal("1", doc.SelectSingleNode("root/item")!.Attributes!["a"]!.Value);

        // The text is taken after the first update, because saving again may change the layout
        // even when the content stays the same.
        var before = File.ReadAllText(path);
        Assert.Throws<InvalidOperationException>(() => XmlTools.UpdateXML(path, "root/missing"));
        Assert.Equal(before, File.ReadAllText(path));

        XmlTools.UpdateXML(Path.Combine(_dir, "absent.xml"), "root");        // nothing to update
        Assert.False(File.Exists(Path.Combine(_dir, "absent.xml")));
    }
}
