using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Sorvane.SoundFont;

/// <summary>XML text of the records the manager stores (packaged description, MIDI set): UTF-8, indented.</summary>
internal static class XmlText
{
    public static string Serialize(XmlSerializer serializer, object value)
    {
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) }))
            serializer.Serialize(w, value);
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
