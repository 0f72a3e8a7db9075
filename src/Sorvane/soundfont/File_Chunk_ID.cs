namespace Sorvane.SoundFont;

/// <summary>Chunk codes known to the SF2 reader and writer; <see cref="SFFile.idlist"/> holds their four-character codes.</summary>
public enum File_Chunk_ID
{
    UNKN_ID, RIFF_ID, LIST_ID, SFBK_ID, INFO_ID, SDTA_ID, PDTA_ID, IFIL_ID, ISNG_ID, INAM_ID, IROM_ID, IVER_ID,
    ICRD_ID, IENG_ID, IPRD_ID, ICOP_ID, ICMT_ID, ISFT_ID, SNAM_ID, SMPL_ID, PHDR_ID, PBAG_ID, PMOD_ID, PGEN_ID,
    IHDR_ID, IBAG_ID, IMOD_ID, IGEN_ID, SHDR_ID, SM24_ID,
}
