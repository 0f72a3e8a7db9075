/*
 * Drives scene loading through a headless host and checks the outcome in the journal. Tests
 * register builder delegates by name, load a scene through the host or the scene manager, then
 * compare the recorded lifecycle calls, the active scene and the logged entries. Scene
 * registrations and the journal outlive a single host, so the constructor clears both before a
 * test and Dispose clears the registrations again once the host is gone.
 */
using Tarvo.Hosting;
using Tarvo.Logging;

namespace Tarvo.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();

    public SceneTests()
    {
        // The host field is initialised before this body runs, so entries journaled while it was
        // being created are dropped here too.
        Journal.Clear();
        SceneManager.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        SceneManager.Clear();
    }

    private sealed class SceneSwitcher : Probe
    {
        protected override void Update()
        {
            base.Update();
            // This only requests the load: the expected list has the updates of A1 and Kept after
            // "load requested" and before A.OnDisable.
            SceneManager.LoadScene("second");
            Journal.Add("load requested");
        }
    }

    [Fact]
    public void Loading_a_scene_at_the_end_of_the_frame_disables_then_destroys_the_previous_one_and_keeps_kept_objects()
    {
        SceneManager.Register("first", _ =>
        {
            var a = new GameObject("A");
            a.AddComponent<SceneSwitcher>();
            var child = new GameObject("A1");
            child.Transform.SetParent(a.Transform);
            child.AddComponent<Probe>();
            EngineObject.KeepAcrossScenes(new GameObject("Kept").AddComponent<Probe>());
        });
        // "second" has six letters, so the object is named S6, which shows that the builder
        // receives the scene being loaded.
        SceneManager.Register("second", scene => new GameObject("S" + scene.Name.Length).AddComponent<Probe>());
        Assert.True(_host.LoadScene("first"));
        // Drops the Awake and OnEnable entries of the first scene, so the expected list begins
        // with the Start calls of the next frame.
        Journal.Clear();

        _host.RunFrames(1);

        Assert.Equal(
        [
            "A.Start", "A1.Start", "Kept.Start", "A.Update", "load requested", "A1.Update", "Kept.Update",
            "A.OnDisable", "A1.OnDisable", "A.OnDestroy", "A1.OnDestroy",
            "S6.Awake", "S6.OnEnable",
        ], Journal.Events);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        // Kept survives the switch but is not a root of the new scene, so it has to be looked up
        // through Find.
        Assert.Equal(["S6"], SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name));
        Assert.NotNull(GameObject.Find("Kept"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error_and_the_current_scene_stays()
    {
        SceneManager.Register("only", scene => { _ = new GameObject("O"); });
        _host.LoadScene("only");

        // The refusal is the return value itself, so no frame has to run before the checks.
        Assert.False(SceneManager.LoadScene("missing"));

        Assert.Equal("Scene 'missing' is not registered", Assert.Single(Journal.Logged(LogLevel.Error)).Message);
        Assert.Equal("only", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("O"));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_keeps_what_it_made()
    {
        SceneManager.Register("broken", scene =>
        {
            _ = new GameObject("Made");
            throw new InvalidOperationException("builder failed");
        });

        // The load still counts as done when the builder throws; the exception shows up only as a
        // log entry.
        Assert.True(_host.LoadScene("broken"));

        Assert.NotNull(GameObject.Find("Made"));
        Assert.Equal("InvalidOperationException: builder failed", Assert.Single(Journal.Logged(LogLevel.Exception)).Message);
    }
}
