namespace Sorvane.SoundFont;

/// <summary>The process-wide SoundFont and resource manager: current SoundFont, readiness, pick lists and MIDI list.</summary>
/// <remarks>Main thread, except <see cref="ErrorDetail"/> which any thread may call.</remarks>
public partial class RavoVedizeGlobal
{
}
