using System.Xml;
using System.Xml.Serialization;
using Tarvo.IO;

namespace Sorvane.SoundFont;

public partial class ImSoundFont
{
    private static readonly XmlSerializer s_serializer = new(typeof(ImSoundFont));

    /// <summary>
    /// Writes a packaged SoundFont into the folder <paramref name="path"/>: the data file name + "_data.bytes"
    /// (SF2 without sample points, unless <paramref name="onlyXML"/>) and the description name + ".txt".
    /// </summary>
    /// <remarks>Main thread. Each file replaces its target only once it is completely written. Errors reach the caller.</remarks>
    public void SaveSYNO(string path, string name, bool onlyXML)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(name);
        if (!onlyXML)
        {
            if (HiSf is null)
                throw new InvalidOperationException("The SoundFont holds no data to write");
            _ = new SFSave(path + "/" + name + "_data.bytes", HiSf, SFFile.SfSource.SYNO);
        }
        UpdateStrBankSelected();
        AtomicFile.WriteAllText(path + "/" + name + ".txt", ToXml());
    }

    /// <summary>The packaged description of this SoundFont as XML text.</summary>
    public string ToXml()
    {
        return XmlText.Serialize(s_serializer, this);
    }

    /// <summary>Reads a packaged description; null when the text is not one.</summary>
    public static ImSoundFont? FromXml(string text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            return s_serializer.Deserialize(reader) as ImSoundFont;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    /// <summary>Reads one packaged SoundFont from the resources folder <paramref name="path"/>; null when its description is missing or unreadable.</summary>
    /// <remarks>Main thread. A structural fault of the data raises the reader's exception.</remarks>
    public static ImSoundFont? LoadSYNOSoundFont(string path, string name)
    {
        string? text = Tarvo.Resources.LoadText(path + "/" + name);
        if (string.IsNullOrEmpty(text))
        {
            Tarvo.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SoundFont {0} not found in Tarvo resource {1}", name, path));
            return null;
        }
        if (string.IsNullOrWhiteSpace(text))
            return null;
        ImSoundFont? imsf = FromXml(text);
        if (imsf is null)
        {
            Tarvo.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error when reading SoundFont {0} from {1}", name, path));
            return null;
        }
        byte[]? data = Tarvo.Resources.LoadBytes(path + "/" + name + "_data");
        if (data is null)
        {
            Tarvo.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error when reading SoundFont data {0} from {1}", name, path));
            return imsf;
        }
        SFData? sf = new SFLoad(data, SFFile.SfSource.SYNO).SfData;
        if (sf is null)
        {
            Tarvo.Logging.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error when decoding SoundFont data {0} from {1}", name, path));
            return imsf;
        }
        imsf.HiSf = sf;
        LoadBanks(imsf);
        return imsf;
    }
}
