namespace Tarvo;

/// <summary>The platform the application runs on.</summary>
public enum PlatformKind
{
    /// <summary>A platform not listed here.</summary>
    Other,

    /// <summary>Linux desktop.</summary>
    LinuxPlayer,

    /// <summary>Windows desktop.</summary>
    WindowsPlayer,

    /// <summary>macOS desktop.</summary>
    OSXPlayer,

    /// <summary>Android.</summary>
    Android,
}
