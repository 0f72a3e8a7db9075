/*
 * Checks that records survive being written as XML text and to a file, that a document of another
 * type gives null, and that DTDs and malformed input throw. Each test instance gets a uniquely
 * named folder, so tests running side by side do not share files.
 */
using Tarvo.Xml;

namespace Tarvo.Tests.Xml;

public sealed class XmlRecordTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the round-trip test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    public class Description
    {
        public string Name = "";
        public int Count;
        public List<string> Items = [];
        public double[] Levels = [];
    }

    public class Other
    {
        public string Name = "";
    }

    [Fact]
    public void A_record_round_trips_through_text_and_through_a_file_replacing_the_old_one()
    {
        // The name holds & and <, which come back intact only if they are escaped on writing.
        var record = new Description { Name = "Piano & <Co>", Count = 3, Items = ["a", "b"], Levels = [0.5, -1] };
        string path = Path.Combine(_folder, "sub", "desc.xml");
        // Puts other content at the target path first, so WriteFile has to replace a file and not
        // merely create one.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "sub")).FullName, "desc.xml"), "old content");

        var fromText = XmlRecord.FromXml<Description>(XmlRecord.ToXml(record))!;
        XmlRecord.WriteFile(path, record);
        var fromFile = XmlRecord.ReadFile<Description>(path)!;

        foreach (var read in new[] { fromText, fromFile })
        {
            Assert.Equal(("Piano & <Co>", 3), (read.Name, read.Count));
            Assert.Equal(["a", "b"], read.Items);
            Assert.Equal([0.5, -1], read.Levels);
        }
        // No temporary or backup file may remain beside the record.
        Assert.Equal(["desc.xml"], Directory.GetFiles(Path.Combine(_folder, "sub")).Select(Path.GetFileName));
        // The declaration must name utf-8; writing through a plain StringWriter would announce
        // utf-16.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", File.ReadAllText(path));
    }

    [Fact]
    public void A_document_of_another_record_gives_none()
    {
        // Both types have a Name field, so a matching member is not enough: the document itself
        // must be of the requested type.
        Assert.Null(XmlRecord.FromXml<Description>(XmlRecord.ToXml(new Other { Name = "x" })));
    }

    [Theory]
    [InlineData("<!DOCTYPE Description [<!ENTITY e \"boom\">]><Description><Name>&e;</Name></Description>")]
    [InlineData("<!DOCTYPE Description SYSTEM \"file:///etc/passwd\"><Description/>")]
    [InlineData("<Description><Name>unclosed</Description>")]
    public void Dtds_external_entities_and_malformed_documents_are_refused(string xml)
    {
        // The three inputs are an internal entity that would expand to "boom", a reference to an
        // external DTD, and a mismatched closing tag.
        Assert.Throws<InvalidOperationException>(() => XmlRecord.FromXml<Description>(xml));
    }
}
