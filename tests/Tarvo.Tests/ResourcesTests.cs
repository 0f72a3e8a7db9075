/*
 * Checks how resources are found by a path without extension, and what happens when they are
 * missing, out of bounds or broken. The constructor builds a small resource tree in the host's
 * temporary folder and points Resources.Root at it, and Dispose takes the setting back before the
 * host ends. Failed loads return null and leave a warning in the Journal, so the tests look at
 * both.
 */
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Tests.Audio;

namespace Tarvo.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly string _root;

    public ResourcesTests()
    {
        Journal.Clear();
        _root = Path.Combine(_host.TemporaryFolder!, "Resources");
        Directory.CreateDirectory(Path.Combine(_root, "MidiDB"));
        Directory.CreateDirectory(Path.Combine(_root, "wave"));
        // The text begins with a byte order mark, which LoadText has to drop.
        File.WriteAllText(Path.Combine(_root, "MidiSet.txt"), "\uFEFF<set/>");
        File.WriteAllBytes(Path.Combine(_root, "MidiDB", "song.bytes"), [1, 2, 3]);
        // The name has a dot of its own: song.v2 must not be cut down to song, and song must not
        // pick up this file.
        File.WriteAllBytes(Path.Combine(_root, "MidiDB", "song.v2.bytes"), [9]);
        File.WriteAllBytes(Path.Combine(_root, "MidiDB", "data_noext"), [7]);
        File.WriteAllBytes(Path.Combine(_root, "wave", "tone.wav"), Wav.Build(1, 1, 8000, 16, Wav.Pcm16(16384, -16384)));
        // Six bytes, which is enough for the RIFF mark but not for the whole header.
        File.WriteAllBytes(Path.Combine(_root, "wave", "broken.wav"), [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0]);
        // This file really exists one level above the root, so the refusal of ../secret cannot
        // come from a file that is merely absent.
        File.WriteAllText(Path.Combine(_host.TemporaryFolder!, "secret.txt"), "outside");
        Resources.Root = _root;
    }

    public void Dispose()
    {
        Resources.Root = null;
        _host.Dispose();
    }

    [Fact]
    public void Paths_without_extension_find_text_bytes_and_clips()
    {
        Assert.Equal("<set/>", Resources.LoadText("MidiSet"));
        Assert.Equal([1, 2, 3], Resources.LoadBytes("MidiDB/song"));
        Assert.Equal([9], Resources.LoadBytes("MidiDB/song.v2"));
        Assert.Equal([7], Resources.LoadBytes("MidiDB/data_noext"));
        var clip = Resources.LoadAudioClip("wave/tone")!;
        // The clip is named after its resource path, and its two samples in one channel make two
        // sample frames.
        Assert.Equal(("wave/tone", 1, 8000, 2), (clip.Name, clip.Channels, clip.Frequency, clip.SampleFrames));
        // Trying one extension after another must not warn as long as something is found.
        Assert.Empty(Journal.Logged(LogLevel.Warning));
    }

    [Theory]
    [InlineData("MidiDB/absent", "Resource MidiDB/absent not found in {root}")]
    [InlineData("../secret", "Resource path '../secret' is outside the resources folder")]
    [InlineData("MidiDB/*", "Resource path 'MidiDB/*' is not valid")]
    public void Missing_or_forbidden_resources_give_none_with_a_warning_naming_them(string path, string warning)
    {
        Assert.Null(Resources.LoadBytes(path));
        Assert.Null(Resources.LoadText(path));

        var warnings = Journal.Logged(LogLevel.Warning).Select(e => e.Message).ToList();
        // Both loaders give the same warning, hence two equal entries. The root is filled in here
        // because attribute values must be constants and the folder is known only at run time.
        Assert.Equal([warning.Replace("{root}", _root), warning.Replace("{root}", _root)], warnings);
    }

    [Fact]
    public void A_wav_resource_with_a_broken_header_gives_none_and_a_warning_naming_it()
    {
        Assert.Null(Resources.LoadAudioClip("wave/broken"));

        Assert.Equal(
            "Audio clip wave/broken cannot be decoded: file too short for a RIFF header",
            Assert.Single(Journal.Logged(LogLevel.Warning)).Message);
    }
}
