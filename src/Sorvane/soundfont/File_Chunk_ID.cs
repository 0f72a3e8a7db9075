namespace Sorvane.SoundFont;

/// <summary>Chunk codes known to the SF2 reader and writer; <see cref="SFFile.idlist"/> holds their four-character codes.</summary>
public enum File_Chunk_ID
{
    /// <summary>A chunk code the reader does not know.</summary>
    UNKN_ID,
    /// <summary>"RIFF": the file's outer chunk.</summary>
    RIFF_ID,
    /// <summary>"LIST": a list of sub-chunks.</summary>
    LIST_ID,
    /// <summary>"sfbk": the form type of a SoundFont 2 file.</summary>
    SFBK_ID,
    /// <summary>"INFO": the list of texts about the file.</summary>
    INFO_ID,
    /// <summary>"sdta": the list of sample data.</summary>
    SDTA_ID,
    /// <summary>"pdta": the list of preset, instrument and sample headers.</summary>
    PDTA_ID,
    /// <summary>"ifil": the SoundFont format version.</summary>
    IFIL_ID,
    /// <summary>"isng": the sound engine the file is made for.</summary>
    ISNG_ID,
    /// <summary>"INAM": the SoundFont's name.</summary>
    INAM_ID,
    /// <summary>"irom": the sound ROM the file refers to.</summary>
    IROM_ID,
    /// <summary>"iver": the version of that ROM.</summary>
    IVER_ID,
    /// <summary>"ICRD": the creation date.</summary>
    ICRD_ID,
    /// <summary>"IENG": the sound designers and engineers.</summary>
    IENG_ID,
    /// <summary>"IPRD": the product the file is meant for.</summary>
    IPRD_ID,
    /// <summary>"ICOP": the copyright notice.</summary>
    ICOP_ID,
    /// <summary>"ICMT": comments.</summary>
    ICMT_ID,
    /// <summary>"ISFT": the tools that made and changed the file.</summary>
    ISFT_ID,
    /// <summary>"snam": sample names (a chunk of old files).</summary>
    SNAM_ID,
    /// <summary>"smpl": the 16-bit sample points (or the compressed samples of an SF3).</summary>
    SMPL_ID,
    /// <summary>"phdr": the preset headers.</summary>
    PHDR_ID,
    /// <summary>"pbag": the preset zones.</summary>
    PBAG_ID,
    /// <summary>"pmod": the preset modulators.</summary>
    PMOD_ID,
    /// <summary>"pgen": the preset generators.</summary>
    PGEN_ID,
    /// <summary>"inst": the instrument headers.</summary>
    IHDR_ID,
    /// <summary>"ibag": the instrument zones.</summary>
    IBAG_ID,
    /// <summary>"imod": the instrument modulators.</summary>
    IMOD_ID,
    /// <summary>"igen": the instrument generators.</summary>
    IGEN_ID,
    /// <summary>"shdr": the sample headers.</summary>
    SHDR_ID,
    /// <summary>"sm24": the low bytes of 24-bit sample points.</summary>
    SM24_ID,
}
