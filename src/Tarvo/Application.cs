using Tarvo.Logging;

namespace Tarvo;

/// <summary>
/// The application: its folders, platform, run state and quitting.
/// </summary>
/// <remarks>
/// Folders default to the user's data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>, then
/// <see cref="ProductName"/>); <see cref="UseFolders"/> moves all three under one root (tests use a temporary one).
/// A folder is created when it is first asked for. Any thread may read; hosts and the main thread write.
/// </remarks>
public static class Application
{
    private static readonly Lock Gate = new();
    private static string? _dataPath;
    private static string? _persistentDataPath;
    private static string? _externalFilesPath;
    private static volatile bool _isPlaying;
    private static volatile bool _quitRequested;
    private static int _exitCode;

    /// <summary>The application's name, used in default folder and log file names.</summary>
    public static string ProductName { get; set; } = "Sorvane";

    /// <summary>The application's data folder (the log file lives under it, in "Logs").</summary>
    public static string DataPath
    {
        get { lock (Gate) { return Ensure(_dataPath ??= DefaultRoot()); } }
        set { lock (Gate) { _dataPath = Full(value); } }
    }

    /// <summary>The folder for data kept between runs (caches, downloads).</summary>
    public static string PersistentDataPath
    {
        get { lock (Gate) { return Ensure(_persistentDataPath ??= Path.Combine(DefaultRoot(), "persistent")); } }
        set { lock (Gate) { _persistentDataPath = Full(value); } }
    }

    /// <summary>The folder for files the user may reach from outside the application (recordings).</summary>
    public static string ExternalFilesPath
    {
        get { lock (Gate) { return Ensure(_externalFilesPath ??= Path.Combine(DefaultRoot(), "files")); } }
        set { lock (Gate) { _externalFilesPath = Full(value); } }
    }

    /// <summary>True while a host runs frames (from its start until quit).</summary>
    public static bool IsPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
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
    public static bool IsQuitRequested => _quitRequested;

    /// <summary>The exit code given to <see cref="Quit"/>.</summary>
    public static int ExitCode => Volatile.Read(ref _exitCode);

    /// <summary>Asks the host to quit with <paramref name="exitCode"/> at the end of the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        Volatile.Write(ref _exitCode, exitCode);
        _quitRequested = true;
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
        lock (Gate)
        {
            _dataPath = Full(root);
            _persistentDataPath = Path.Combine(_dataPath, "persistent");
            _externalFilesPath = Path.Combine(_dataPath, "files");
        }
    }

    /// <summary>Returns the three folders to their defaults.</summary>
    public static void ResetFolders()
    {
        lock (Gate)
        {
            _dataPath = null;
            _persistentDataPath = null;
            _externalFilesPath = null;
        }
    }

    internal static (string? Data, string? Persistent, string? External) SaveFolders()
    {
        lock (Gate) { return (_dataPath, _persistentDataPath, _externalFilesPath); }
    }

    internal static void RestoreFolders((string? Data, string? Persistent, string? External) saved)
    {
        lock (Gate) { (_dataPath, _persistentDataPath, _externalFilesPath) = saved; }
    }

    internal static void ResetRunState()
    {
        _isPlaying = false;
        _quitRequested = false;
        Volatile.Write(ref _exitCode, 0);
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
