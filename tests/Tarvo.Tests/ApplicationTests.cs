/*
 * Checks the static Application surface under a headless host. The first test notes the clock and
 * save folders, opens a host, checks what it puts in their place and compares again once the host
 * is disposed. The second reads the outcome of a permission request from its return value and from
 * the Journal.
 */
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;

namespace Tarvo.Tests;

/// <summary>Compares the process's own world before and after a host: run alone, with no other host alive.</summary>
[Collection(nameof(ApplicationTests))]
[CollectionDefinition(nameof(ApplicationTests), DisableParallelization = true)]
public sealed class ApplicationTests
{
    [Fact]
    public void A_test_host_puts_the_folders_in_a_temporary_place_and_restores_everything_when_disposed()
    {
        var clockBefore = Clock.Current;
        var foldersBefore = Application.SaveFolders(); // read without creating the user's folders
        // Declared outside the using block because the path is needed again after disposal, when
        // the folder must be gone.
        string temp;
        using (var host = HeadlessHost.ForTests())
        {
            temp = host.TemporaryFolder!;
            Assert.True(Application.IsPlaying);
            Assert.False(Application.IsEditor);
            Assert.Same(host.Clock, Clock.Current);
            Assert.Equal(temp, Application.DataPath);
            Assert.StartsWith(temp, Application.PersistentDataPath);
            Assert.StartsWith(temp, Application.ExternalFilesPath);
            Assert.True(Directory.Exists(Application.PersistentDataPath));
        }

        Assert.False(Application.IsPlaying);
        Assert.Same(clockBefore, Clock.Current);
        Assert.Equal(foldersBefore, Application.SaveFolders());
        Assert.False(Directory.Exists(temp));
    }

    [Fact]
    public void Permission_requests_are_accepted_and_logged_as_not_needed()
    {
        // Assert.Single below fails on a second Info entry, so entries already in the Journal have
        // to go first.
        Journal.Clear();

        Assert.True(Application.RequestPermission("android.permission.RECORD_AUDIO"));

        Assert.Equal("Permission android.permission.RECORD_AUDIO is not needed on this platform",
            Assert.Single(Journal.Logged(LogLevel.Info)).Message);
        Assert.Equal(PlatformKind.LinuxPlayer, Application.Platform);
    }
}
