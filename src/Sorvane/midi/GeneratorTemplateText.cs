using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>Reads the text resources "GeneratorTemplate/GammeDefinition" and "GeneratorTemplate/ChordLib" of the application.</summary>
internal static class GeneratorTemplateText
{
    /// <summary>The text of resource <paramref name="name"/> under the application's Resources folder, or null (with a warning) when missing.</summary>
    public static string? Read(string name)
    {
        foreach (string root in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            foreach (string candidate in new[] { Path.Combine(root, "Resources", name + ".txt"), Path.Combine(root, "Resources", name) })
            {
                try
                {
                    if (File.Exists(candidate)) return File.ReadAllText(candidate);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Resource " + name + " cannot be read: " + ex.Message);
                }
            }
        }
        Log.Warning("Resource " + name + " not found in the application's Resources folder");
        return null;
    }

    /// <summary>The lines after the header: split at carriage returns.</summary>
    public static IEnumerable<string> Rows(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        string[] lines = text.Split('\r');
        for (int i = 1; i < lines.Length; i++) yield return lines[i];
    }
}
