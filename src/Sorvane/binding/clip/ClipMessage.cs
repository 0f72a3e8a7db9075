using System.Text;

namespace Sorvane.Binding.Clip;

/// <summary>Reads the plugin's NUL-terminated UTF-8 creation messages out of a caller's buffer.</summary>
internal static class ClipMessage
{
    public static string Read(ReadOnlySpan<byte> buffer)
    {
        int end = buffer.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? buffer : buffer[..end]);
    }
}
