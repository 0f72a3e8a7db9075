namespace Sorvane.SoundFont;

/// <summary>A sample header: where a sample's points lie, its loop, rate, root key and type.</summary>
public class HiSample
{
    /// <summary>Index of the sample header in the file's sample list.</summary>
    public int ItemId;

    /// <summary>Not filled by the reader.</summary>
    public int Index;

    /// <summary>Name, at most 20 characters; file-name safe for packaged data.</summary>
    public string Name = "";

    /// <summary>First point, from the beginning of the sample data.</summary>
    public uint Start;

    /// <summary>Point after the last one.</summary>
    public uint End;

    /// <summary>First point of the loop.</summary>
    public uint LoopStart;

    /// <summary>Point after the loop's last one.</summary>
    public uint LoopEnd;

    /// <summary>Fine loop start offset taken from the instrument generators.</summary>
    public int Correctedloopstart;

    /// <summary>Fine loop end offset taken from the instrument generators.</summary>
    public int Correctedloopend;

    /// <summary>Coarse loop start offset taken from the instrument generators.</summary>
    public int Correctedcoarseloopstart;

    /// <summary>Coarse loop end offset taken from the instrument generators.</summary>
    public int Correctedcoarseloopend;

    /// <summary>Sample rate in hertz.</summary>
    public uint SampleRate;

    /// <summary>Root MIDI key of the recording.</summary>
    public int OrigPitch;

    /// <summary>Pitch correction in cents.</summary>
    public int PitchAdj;

    /// <summary><see cref="EnumSampleType"/> bits.</summary>
    public int SampleType;

    /// <summary>
    /// The other sample of a stereo pair, as read from the sample link; null when none. Held as a reference so
    /// that it survives renumbering; the writer turns it back into the partner's position.
    /// </summary>
    [System.Xml.Serialization.XmlIgnore]
    public HiSample? LinkedSample;

    /// <summary>
    /// The sample's Ogg Vorbis stream as the file holds it, when the sample is compressed (SF3); empty for PCM. The
    /// decoded points are in the SoundFont's sample data like any other sample's. To carry a compressed sample into
    /// another SoundFont unchanged, copy this with the header: the writer writes it back as it is.
    /// </summary>
    [System.Xml.Serialization.XmlIgnore]
    public ReadOnlyMemory<byte> Compressed;

    /// <summary>True when the sample holds its compressed form (<see cref="Compressed"/> is not empty).</summary>
    public bool IsCompressed => !Compressed.IsEmpty;

    /// <summary>The sample's own points when its audio comes from a packaged resource; null for SF2 data.</summary>
    public float[]? Data;
}
