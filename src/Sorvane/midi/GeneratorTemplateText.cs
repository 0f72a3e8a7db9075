namespace Sorvane.Midi;

/// <summary>Reads the text resources "GeneratorTemplate/GammeDefinition" and "GeneratorTemplate/ChordLib" of the application.</summary>
internal static class GeneratorTemplateText
{
    /// <summary>The text of resource <paramref name="name"/>, or null (the resources log a warning naming it).</summary>
    public static string? Read(string name) => Tarvo.Resources.LoadText(name);

    /// <summary>The lines after the header: split at carriage returns.</summary>
    public static IEnumerable<string> Rows(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        string[] lines = text.Split('\r');
        for (int i = 1; i < lines.Length; i++) yield return lines[i];
    }
}
