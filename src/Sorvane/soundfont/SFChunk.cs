namespace Sorvane.SoundFont;

/// <summary>A RIFF chunk header: its four-character code and its size.</summary>
public class SFChunk
{
    /// <summary>Four-character code (for a list, its type once the list header is read).</summary>
    public string id = "";

    /// <summary>Size of the content in bytes.</summary>
    public int size;
}
