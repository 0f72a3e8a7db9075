namespace Sorvane.SoundFont;

/// <summary>One byte per character, for chunk codes, names and INFO texts.</summary>
public static class ByteEncoding
{
    /// <summary>Decodes bytes up to the first zero byte, each byte giving the character of the same code.</summary>
    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        int n = bytes.IndexOf((byte)0);
        if (n >= 0)
            bytes = bytes[..n];
        return string.Create(bytes.Length, bytes, static (chars, b) =>
        {
            // Each byte widens to the character of the same code.
            for (int i = 0; i < chars.Length; i++)
                chars[i] = (char)b[i];
        });
    }

    /// <summary>Encodes the low 8 bits of each character.</summary>
    public static byte[] GetBytes(string text)
    {
        var bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
            bytes[i] = (byte)text[i];
        return bytes;
    }
}
