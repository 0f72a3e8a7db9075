using Tarvo.Logging;

namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>The global error reporter: writes an unexpected exception to the engine log. Any thread.</summary>
    public static void ErrorDetail(Exception exception)
    {
        if (exception is not null)
            Log.Exception(exception);
    }
}
