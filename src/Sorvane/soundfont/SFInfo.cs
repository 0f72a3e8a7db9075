namespace Sorvane.SoundFont;

/// <summary>One INFO text of a SoundFont (name, copyright, comment...).</summary>
public class SFInfo
{
    /// <summary>The INFO sub-chunk the text comes from.</summary>
    public File_Chunk_ID id;

    /// <summary>The text, without its zero padding.</summary>
    public string Text = "";
}
