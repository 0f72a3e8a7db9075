namespace Sorvane.SFBuilder;

/// <summary>Called on the main thread when an import of a <see cref="SoundFontBuilder"/> ends.</summary>
/// <param name="builder">The builder that imported.</param>
/// <param name="path">The source path or URL of the import.</param>
public delegate void OnImportCompletedHandler(SoundFontBuilder builder, string path);
