/*
 * Checks where the log file goes and how it is split once it grows too large. Both tests write
 * inside the host's temporary folder and close the file before reading it back. The file belongs
 * to the whole process, so Dispose closes it again in case a test failed midway, and does so
 * before the host ends.
 */
using Tarvo.Hosting;
using Tarvo.Logging;

namespace Tarvo.Tests.Logging;

/// <summary>The log file is the process's: these tests run alone, so that no other test writes to it meanwhile.</summary>
[Collection(nameof(LogFileTests))]
[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();

    public void Dispose()
    {
        Log.CloseFile();
        _host.Dispose();
    }

    [Fact]
    public void The_default_log_file_is_in_the_application_data_folder()
    {
        Assert.True(Log.OpenDefaultFile());
        Log.Warning("written to the file");
        Log.CloseFile();

        string path = Path.Combine(_host.TemporaryFolder!, "Logs", Application.ProductName + ".log");
        Assert.Equal(path, Log.DefaultFilePath);
        // Single demands that the warning is the only line in the file; only its end is compared,
        // as something may stand before the level.
        Assert.EndsWith("[warning] written to the file", File.ReadAllLines(path).Single());
    }

    [Fact]
    public void The_log_file_rolls_over_at_its_size_and_keeps_the_newest_files()
    {
        string path = Path.Combine(_host.TemporaryFolder!, "roll.log");
        bool toConsole = Log.ToConsole;
        // The setting is shared by the process, so the finally block puts it back even when an
        // assert fails.
        Log.ToConsole = false;
        try
        {
            Assert.True(Log.OpenFile(path, maxBytes: 200, keptFiles: 2));
            // Each message has 27 characters, so forty make at least 1080 bytes. That is far more
            // than three files of about 200 bytes can hold, and the oldest lines must be dropped.
            for (int i = 0; i < 40; i++) Log.Info("line " + i.ToString("00") + " of the rolling test");
        }
        finally
        {
            Log.ToConsole = toConsole;
            Log.CloseFile();
        }

        Assert.True(File.Exists(Log.RolledFilePath(path, 1)));
        Assert.True(File.Exists(Log.RolledFilePath(path, 2)));
        Assert.False(File.Exists(Log.RolledFilePath(path, 3)));
        // The limit is 200 bytes; 260 leaves room for a line that crosses it.
        Assert.All(new[] { path, Log.RolledFilePath(path, 1) }, p => Assert.InRange(new FileInfo(p).Length, 1, 260));
        Assert.EndsWith("line 39 of the rolling test", File.ReadAllLines(path)[^1]);
    }
}
