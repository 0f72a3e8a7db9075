using Tarvo.Logging;

namespace Tarvo;

/// <summary>
/// The application: its folders, platform, run state and quitting.
/// </summary>
/// <remarks>
/// Folders default to the user's data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>, then
/// <see cref="ProductName"/>); <see cref="UseFolders"/> moves all three under one root (tests use a temporary one).
/// A folder is created when it is first asked for. Folders and run state are those of the current world: a host's
/// own on the host's thread. Any thread may read; hosts and the main thread write.
/// </remarks>
public static class Application
{
    private static readonly Lock Gate = new();

    private static WorldSettings Settings => Engine.World.Settings;

    private static RunState Run => Engine.World.Run;

    /// <summary>The application's name, used in default folder and log file names.</summary>
    public static string ProductName { get; set; } = "Sorvane";

    /// <summary>The application's data folder (the log file lives under it, in "Logs").</summary>
    public static string DataPath
    {
        get { var s = Settings; lock (Gate) { return Ensure(s.DataPath ??= DefaultRoot()); } }
        set { var s = Settings; lock (Gate) { s.DataPath = Full(value); } }
    }

    /// <summary>The folder for data kept between runs (caches, downloads).</summary>
    public static string PersistentDataPath
    {
        get { var s = Settings; lock (Gate) { return Ensure(s.PersistentDataPath ??= Path.Combine(DefaultRoot(), "persistent")); } }
        set { var s = Settings; lock (Gate) { s.PersistentDataPath = Full(value); } }
    }

    /// <summary>The folder for files the user may reach from outside the application (recordings).</summary>
    public static string ExternalFilesPath
    {
        get { var s = Settings; lock (Gate) { return Ensure(s.ExternalFilesPath ??= Path.Combine(DefaultRoot(), "files")); } }
        set { var s = Settings; lock (Gate) { s.ExternalFilesPath = Full(value); } }
    }

    /// <summary>True while a host runs frames (from its start until quit).</summary>
    public static bool IsPlaying
    {
        get => Run.IsPlaying;
        set => Run.IsPlaying = value;
    }

    /// <summary>Always false: there is no editor around this engine.</summary>
    public static bool IsEditor => false;

    /// <summary>The platform the process runs on.</summary>
    public static PlatformKind Platform =>
        OperatingSystem.IsAndroid() ? PlatformKind.Android
        : OperatingSystem.IsLinux() ? PlatformKind.LinuxPlayer
        : OperatingSystem.IsWindows() ? PlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? PlatformKind.OSXPlayer
        : PlatformKind.Other;

    /// <summary>True once <see cref="Quit"/> was called; the host ends after the current frame.</summary>
    public static bool IsQuitRequested => Run.QuitRequested;

    /// <summary>The exit code given to <see cref="Quit"/>.</summary>
    public static int ExitCode => Volatile.Read(ref Run.ExitCode);

    /// <summary>Asks the host to quit with <paramref name="exitCode"/> at the end of the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        var run = Run;
        Volatile.Write(ref run.ExitCode, exitCode);
        run.QuitRequested = true;
    }

    /// <summary>Permissions are not needed on this platform: the request is accepted and logged as such.</summary>
    /// <returns>Always true.</returns>
    public static bool RequestPermission(string permission)
    {
        Log.Info("Permission " + permission + " is not needed on this platform");
        return true;
    }

    /// <summary>Always true: no permission is needed on this platform.</summary>
    public static bool HasPermission(string permission) => true;

    /// <summary>Puts the data folder at <paramref name="root"/>, and the persistent and external folders under it ("persistent", "files").</summary>
    public static void UseFolders(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var s = Settings;
        lock (Gate)
        {
            s.DataPath = Full(root);
            s.PersistentDataPath = Path.Combine(s.DataPath, "persistent");
            s.ExternalFilesPath = Path.Combine(s.DataPath, "files");
        }
    }

    /// <summary>Returns the three folders to their defaults.</summary>
    public static void ResetFolders()
    {
        var s = Settings;
        lock (Gate)
        {
            s.DataPath = null;
            s.PersistentDataPath = null;
            s.ExternalFilesPath = null;
        }
    }

    internal static (string? Data, string? Persistent, string? External) SaveFolders()
    {
        var s = Settings;
        lock (Gate) { return (s.DataPath, s.PersistentDataPath, s.ExternalFilesPath); }
    }

    internal static void RestoreFolders((string? Data, string? Persistent, string? External) saved)
    {
        var s = Settings;
        lock (Gate) { (s.DataPath, s.PersistentDataPath, s.ExternalFilesPath) = saved; }
    }

    private static string DefaultRoot()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, ProductName);
    }

    private static string Full(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.GetFullPath(path);
    }

    private static string Ensure(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return path;
    }
}
