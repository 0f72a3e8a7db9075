/*
 * Checks that files are replaced whole or not at all, and that links, devices and pipes keep their
 * nature when written to. The tests write through AtomicFile, or through AtomicWrite where they
 * need to look at a write in progress, and then list the folder to find anything left behind.
 * Writes in progress are also held in the process-wide TemporaryFiles register, which the second
 * class empties as a stop signal would. xUnit builds a new instance for each test, so the folder
 * made at construction and deleted in Dispose is not shared between tests.
 */
using Tarvo.IO;

namespace Tarvo.Tests.IO;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// The Guid keeps tests that run at the same time, also in other processes, out of each other's
    /// folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvo-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_complete_write_replaces_the_file_and_leaves_nothing_beside_it()
    {
        string path = Path.Combine(_folder, "data.bin");
        // The old content is longer than the new: bytes written over it without truncation would
        // leave 3, 4, 5, 6 at the end.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6]);
        AtomicFile.WriteAllBytes(path, [9, 8]);
        AtomicFile.WriteAllText(Path.Combine(_folder, "t.txt"), "é");
        Assert.Equal([9, 8], File.ReadAllBytes(path));
        // These two bytes are é in UTF-8, so the text is written without a byte order mark.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(Path.Combine(_folder, "t.txt")));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_whole_and_removes_the_partial_one()
    {
        string path = Path.Combine(_folder, "song.mid");
        File.WriteAllBytes(path, [1, 2, 3]);
        // The callback fails after it has already written 1000 bytes. Its exception must reach the
        // caller as thrown, the target must keep its three bytes, and the partial file must be
        // gone.
        var ex = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            s.Write(new byte[1000]);
            throw new InvalidOperationException("disk full");
        }));
        Assert.Equal("disk full", ex.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Errors must speak of the path the caller gave, not of the temporary file that the write
    /// uses. The first names the missing folder, not the file in it.
    /// </summary>
    [Fact]
    public void A_missing_folder_or_a_folder_in_the_way_is_said_in_the_targets_words()
    {
        string missing = Path.Combine(_folder, "nowhere");
        var notFound = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(Path.Combine(missing, "a.mid"), [1]));
        Assert.Equal("The folder " + missing + " does not exist", notFound.Message);
        string sub = Directory.CreateDirectory(Path.Combine(_folder, "sub")).FullName;
        Assert.Equal(sub + " is a folder", Assert.Throws<IOException>(() => AtomicFile.WriteAllText(sub, "x")).Message);
        // The search covers subfolders too, so a partial file left inside sub would also be found.
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_link_is_followed_and_the_file_it_leads_to_is_replaced_keeping_its_mode()
    {
        string real = Path.Combine(_folder, "real.wav");
        File.WriteAllBytes(real, [1]);
        // Mode 0640 is set explicitly so that a replacement with default permissions would be
        // likely to differ from it.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        string link = Path.Combine(_folder, "link.wav");
        // The link's target is relative: it must be resolved against the folder of the link, not
        // the current directory of the process.
        File.CreateSymbolicLink(link, "real.wav");

        AtomicFile.WriteAllBytes(link, [7, 7]);

        // The link still holds its relative text. Renaming a new file over the link itself would
        // have turned it into a regular file and left real.wav with its old byte.
        Assert.Equal("real.wav", new FileInfo(link).LinkTarget);
        Assert.Equal([7, 7], File.ReadAllBytes(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(real));
        Assert.Equal(2, Directory.GetFileSystemEntries(_folder).Length);
    }

    /// <summary>
    /// A device cannot be swapped for a new file without losing it, so the bytes go straight to it.
    /// Both ways in are tried: the one-call form, and Begin with Commit, where InPlace tells that
    /// no temporary file stands between.
    /// </summary>
    [Fact]
    public void A_device_is_written_in_place_and_stays_a_device()
    {
        Assert.Equal(FileKind.Special, UnixFile.KindOf("/dev/null"));
        AtomicFile.WriteAllBytes("/dev/null", [1, 2, 3]);
        using (var w = AtomicWrite.Begin("/dev/null"))
        {
            Assert.True(w.InPlace);
            w.Stream.Write([4, 5]);
            w.Commit();
        }
        Assert.Equal(FileKind.Special, UnixFile.KindOf("/dev/null"));
        Assert.Equal(FileKind.Regular, UnixFile.KindOf(typeof(AtomicFileTests).Assembly.Location));
        Assert.Equal(FileKind.Missing, UnixFile.KindOf(Path.Combine(_folder, "none")));
    }

    [Fact]
    public async Task A_pipe_gets_the_bytes_through_without_being_replaced()
    {
        string pipe = Path.Combine(_folder, "out.pipe");
        // The wait for mkfifo to end ensures that the pipe exists before either side opens it.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
        // Opening a pipe blocks until the other end is opened too, so reader and writer need
        // separate threads. The reader finishes when the writer closes its end.
        var reader = Task.Run(() => File.ReadAllBytes(pipe));
        AtomicFile.WriteAllBytes(pipe, [1, 2, 3, 4]);
        // The time limit turns a reader that never sees the end of the pipe into a failure instead
        // of a hang.
        Assert.Equal([1, 2, 3, 4], await reader.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(FileKind.Special, UnixFile.KindOf(pipe));
    }

    [Fact]
    public void Same_file_is_told_through_links_and_relative_paths()
    {
        string a = Path.Combine(_folder, "a.mid");
        File.WriteAllBytes(a, [1]);
        string link = Path.Combine(_folder, "b.mid");
        File.CreateSymbolicLink(link, a);
        Assert.True(UnixFile.SameFile(a, link));
        // No folder named sub exists here, so the two dots must be resolved in the text of the
        // path; the file system could not walk through it.
        Assert.True(UnixFile.SameFile(a, Path.Combine(_folder, "sub", "..", "a.mid")));
        // A path with no file behind it gives false, not an exception.
        Assert.False(UnixFile.SameFile(a, Path.Combine(_folder, "c.mid")));
    }

    /// <summary>
    /// The write is left without Commit, so leaving the using block must delete the partial file
    /// and take it off the register. Before that, the partial file is the only one in the folder,
    /// as x.bin itself was never created.
    /// </summary>
    [Fact]
    public void An_unfinished_write_is_removed_and_its_file_let_go()
    {
        string path = Path.Combine(_folder, "x.bin");
        string partial;
        using (var w = AtomicWrite.Begin(path))
        {
            w.Stream.Write([1, 2]);
            partial = Assert.Single(Directory.GetFiles(_folder));
            Assert.True(TemporaryFiles.Holds(partial));
        }
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.False(TemporaryFiles.Holds(partial));
    }
}

/// <summary>What the stop signals do, run alone: it removes every file in hand, also those of other tests' writes.</summary>
[Collection(nameof(TemporaryFilesTests))]
[CollectionDefinition(nameof(TemporaryFilesTests), DisableParallelization = true)]
public sealed class TemporaryFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-temp-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void What_a_stop_signal_removes_is_every_file_and_folder_still_in_hand()
    {
        string file = Path.Combine(_folder, ".song.wav.part");
        string folder = Path.Combine(_folder, "run");
        string kept = Path.Combine(_folder, "song.wav");
        File.WriteAllBytes(file, [1]);
        File.WriteAllBytes(kept, [2]);
        // The folder has content two levels deep, so removing it has to be recursive.
        Directory.CreateDirectory(Path.Combine(folder, "cache"));
        File.WriteAllBytes(Path.Combine(folder, "cache", "x"), [3]);
        // The two entries are registered by hand, in place of a write in progress. song.wav is not
        // registered and must therefore survive RemoveAll.
        TemporaryFiles.AddFile(file);
        TemporaryFiles.AddFolder(folder);

        TemporaryFiles.RemoveAll();

        Assert.Equal([kept], Directory.GetFileSystemEntries(_folder));
        // The register outlives this test, so its entries are released whether or not RemoveAll
        // has dropped them.
        TemporaryFiles.Release(file);
        TemporaryFiles.Release(folder);
        Assert.False(TemporaryFiles.Holds(file) || TemporaryFiles.Holds(folder));
    }
}
