namespace Tarvo.Gui;

/// <summary>One control drawn by a <see cref="RecordingGui"/>: its kind ("label", "button", …) and its text.</summary>
public readonly record struct GuiRecord(string Kind, string Text);
