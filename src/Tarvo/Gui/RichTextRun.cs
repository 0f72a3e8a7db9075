using Tarvo.Rendering;

namespace Tarvo.Gui;

/// <summary>A piece of rich text drawn in one face and colour.</summary>
/// <param name="Text">The characters, without tags.</param>
/// <param name="Bold">Whether inside a b tag.</param>
/// <param name="Color">The colour of the innermost color tag, or null for the style's colour.</param>
/// <param name="LineBreak">Whether a new line starts before this run.</param>
public readonly record struct RichTextRun(string Text, bool Bold, Color? Color, bool LineBreak);
