using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tarvo.IO;

namespace Tarvo.Xml;

/// <summary>
/// Writes and reads a record's public fields and properties as XML (System.Xml.Serialization). Reading refuses
/// DTDs and never resolves external entities.
/// </summary>
/// <remarks>
/// Thread safe. Reading gives null when the document's root is not the record's; a malformed document or one
/// with a DTD raises <see cref="InvalidOperationException"/>, and file errors raise their IO exceptions, for the
/// caller to handle.
/// </remarks>
public static class XmlRecord
{
    private static readonly XmlSerializerNamespaces NoNamespaces = CreateNoNamespaces();

    /// <summary>The record as an XML document (UTF-8 declaration, indented).</summary>
    public static string ToXml<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        Write(stream, record);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Writes the record to <paramref name="stream"/> as UTF-8 XML.</summary>
    public static void Write<T>(Stream stream, T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(record);
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true };
        using var writer = XmlWriter.Create(stream, settings);
        new XmlSerializer(typeof(T)).Serialize(writer, record, NoNamespaces);
    }

    /// <summary>Writes the record to the file at <paramref name="path"/>: written beside it first, then moved over it, so an existing file is never left half-written.</summary>
    public static void WriteFile<T>(string path, T record) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(record);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.Write(full, stream => Write(stream, record));
    }

    /// <summary>Reads a record from XML text; null when the root element is not <typeparamref name="T"/>'s.</summary>
    public static T? FromXml<T>(string xml) where T : class
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var reader = new StringReader(xml);
        using var xmlReader = XmlReader.Create(reader, SafeSettings());
        return Read<T>(xmlReader);
    }

    /// <summary>Reads a record from a stream; null when the root element is not <typeparamref name="T"/>'s.</summary>
    public static T? Read<T>(Stream stream) where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var xmlReader = XmlReader.Create(stream, SafeSettings());
        return Read<T>(xmlReader);
    }

    /// <summary>Reads a record from the file at <paramref name="path"/>; null when the root element is not <typeparamref name="T"/>'s.</summary>
    public static T? ReadFile<T>(string path) where T : class
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Read<T>(stream);
    }

    private static T? Read<T>(XmlReader reader) where T : class
    {
        var serializer = new XmlSerializer(typeof(T));
        try
        {
            if (!serializer.CanDeserialize(reader)) return null;
            return serializer.Deserialize(reader) as T;
        }
        catch (XmlException ex)
        {
            throw new InvalidOperationException("The XML document is not valid: " + ex.Message, ex);
        }
    }

    private static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        MaxCharactersInDocument = 0,
    };

    private static XmlSerializerNamespaces CreateNoNamespaces()
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add(string.Empty, string.Empty);
        return namespaces;
    }
}
