using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sorvane.Cli.Commands;

/// <summary>How the commands write JSON: one object, without escapes a reader does not need ("+" stays "+").</summary>
internal static class CliJson
{
    /// <summary>Options for every <see cref="Utf8JsonWriter"/> of the command line.</summary>
    /// <remarks>The output goes to a terminal or a file, never into HTML, so the relaxed encoder is the right one.</remarks>
    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
