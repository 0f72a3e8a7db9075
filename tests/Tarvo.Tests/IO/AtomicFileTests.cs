using Tarvo.IO;

namespace Tarvo.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvo-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_complete_write_replaces_the_file_and_leaves_nothing_beside_it()
    {
        string path = Path.Combine(_folder, "data.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6]);
        AtomicFile.WriteAllBytes(path, [9, 8]);
        AtomicFile.WriteAllText(Path.Combine(_folder, "t.txt"), "é");
        Assert.Equal([9, 8], File.ReadAllBytes(path));
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(Path.Combine(_folder, "t.txt")));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_whole_and_removes_the_partial_one()
    {
        string path = Path.Combine(_folder, "song.mid");
        File.WriteAllBytes(path, [1, 2, 3]);
        var ex = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            s.Write(new byte[1000]);
            throw new InvalidOperationException("disk full");
        }));
        Assert.Equal("disk full", ex.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_missing_folder_or_a_folder_in_the_way_is_said_in_the_targets_words()
    {
        string missing = Path.Combine(_folder, "nowhere");
        var notFound = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(Path.Combine(missing, "a.mid"), [1]));
        Assert.Equal("The folder " + missing + " does not exist", notFound.Message);
        string sub = Directory.CreateDirectory(Path.Combine(_folder, "sub")).FullName;
        Assert.Equal(sub + " is a folder", Assert.Throws<IOException>(() => AtomicFile.WriteAllText(sub, "x")).Message);
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }
}
