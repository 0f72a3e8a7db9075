namespace Tarvo.Desktop;

/// <summary>How the window host opens its window and paces its frames.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Tarvo";

    /// <summary>Initial client width in GUI pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial client height in GUI pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Smallest width the window can be resized to.</summary>
    public int MinWidth { get; init; } = 960;

    /// <summary>Smallest height the window can be resized to.</summary>
    public int MinHeight { get; init; } = 600;

    /// <summary>Frames per second to pace to (0: as fast as possible, for measuring).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether to ask for a high-DPI framebuffer and rasterise text for it.</summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>Whether raylib's own information lines are printed.</summary>
    public bool VerboseWindowLog { get; init; }
}
