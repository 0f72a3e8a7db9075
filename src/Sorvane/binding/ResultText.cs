using System.Globalization;

namespace Sorvane.Binding;

/// <summary>How a <see cref="Result"/> is written into a message: the member's name, else the signed number.</summary>
public static class ResultText
{
    /// <summary>"ErrorDisconnected" for −899; "-897" for a code without a member.</summary>
    public static string Of(Result result) =>
        Enum.IsDefined(result) ? result.ToString() : ((int)result).ToString(CultureInfo.InvariantCulture);
}
