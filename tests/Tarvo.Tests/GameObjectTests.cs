/*
 * Exercises the object world: cloning, searching, parenting and resetting. Each test starts with a
 * new host and an emptied Journal, builds a few objects by hand and inspects them without running
 * a frame. Marker carries a label that tells search results apart, and ReadsSettingInAwake records
 * what a field held when Awake ran.
 */
using System.Numerics;
using Tarvo.Hosting;

namespace Tarvo.Tests;

public sealed class GameObjectTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();

    /// <summary>
    /// Runs after the _host initialiser, so anything written to the Journal while the host started
    /// is dropped as well.
    /// </summary>
    public GameObjectTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
        public string Label = "";
    }

    private sealed class ReadsSettingInAwake : Probe
    {
        public int SeenInAwake;

        protected override void Awake()
        {
            base.Awake();
            // Overwrites whatever the clone copied into this public field, so the value shows what
            // Setting held at the time of Awake.
            SeenInAwake = Setting;
        }
    }

    [Fact]
    public void Instantiate_clones_children_and_components_with_public_fields_and_internal_references_remapped()
    {
        var original = new GameObject("Root");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("Child");
        child.Transform.SetParent(original.Transform);
        var childProbe = child.AddComponent<Probe>();
        var probe = original.AddComponent<ReadsSettingInAwake>();
        probe.Setting = 7;
        probe.Values = [5, 6];
        // Partner and Sibling point inside the tree being cloned, one at an object and one at a
        // component, so both must lead to the clone's own child. The child's Partner, set below,
        // points outside the tree and must stay as it is.
        probe.Partner = child;
        probe.Sibling = childProbe;
        var outside = new GameObject("Outside");
        childProbe.Partner = outside;
        childProbe.Enabled = false;

        var clone = EngineObject.Instantiate(original);

        Assert.Equal("Root(Clone)", clone.Name);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        var cloneProbe = clone.GetComponent<ReadsSettingInAwake>()!;
        Assert.NotSame(probe, cloneProbe);
        Assert.Equal(7, cloneProbe.SeenInAwake); // fields are copied before Awake
        Assert.Equal([5, 6], cloneProbe.Values);
        // The array is copied, not shared, so a later change to one probe's values leaves the
        // other's alone.
        Assert.NotSame(probe.Values, cloneProbe.Values);
        var cloneChild = clone.Transform.GetChild(0).gameObject;
        Assert.Same(cloneChild, cloneProbe.Partner);
        Assert.Same(cloneChild.GetComponent<Probe>(), cloneProbe.Sibling);
        Assert.Same(outside, cloneChild.GetComponent<Probe>()!.Partner); // references outside the clone stay
        Assert.False(cloneChild.GetComponent<Probe>()!.Enabled);
        Assert.Equal(2, EngineObject.FindAll<ReadsSettingInAwake>().Length);
    }

    [Fact]
    public void Find_by_type_searches_children_depth_first_and_skips_inactive_unless_asked()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        a.Transform.SetParent(root.Transform);
        var a1 = new GameObject("A1");
        a1.Transform.SetParent(a.Transform);
        a1.AddComponent<Marker>().Label = "a1";
        var b = new GameObject("B");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<Marker>().Label = "b";
        // A1 is never switched off itself: it counts as inactive because its parent A is.
        a.SetActive(false);

        Assert.Equal("b", root.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal("a1", root.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        // Depth first means that A's whole branch comes before B, so a1 is listed first although B
        // is nearer to the root.
        Assert.Equal(["a1", "b"], root.GetComponentsInChildren<Marker>(true).Select(m => m.Label));
        Assert.Equal("b", EngineObject.FindFirst<Marker>()!.Label);
        Assert.Equal(2, EngineObject.FindAll<Marker>(includeInactive: true).Length);
        Assert.Same(root.Transform, a1.Transform.Root);
        Assert.Null(GameObject.Find("A1"));
        Assert.Same(b, GameObject.Find("B"));
    }

    [Fact]
    public void World_positions_follow_parents_and_reparenting_keeps_the_world_position()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's quarter turn about Y takes local (1, 0, 0) to (0, 0, -1), and adding its
        // position (10, 0, 0) gives (10, 0, -1).
        AssertNear(new Vector3(10, 0, -1), child.Transform.Position);

        // Without the flag, SetParent keeps the world position and adjusts the local one; passing
        // false, as above, leaves the local values to be read against the new parent.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 0, -1), child.Transform.Position);
        child.Transform.Position = new Vector3(0, 5, 0);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(0, 5, 0), child.Transform.Position);
        // The child is under the parent again here, so this call would close a loop in the
        // hierarchy and has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));

        static void AssertNear(Vector3 expected, Vector3 actual) =>
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, expected + " != " + actual);
    }

    [Fact]
    public void Engine_reset_leaves_nothing_of_the_previous_world()
    {
        var probe = new GameObject("Old").AddComponent<Probe>();
        // This routine never ends by itself, so the running count can only fall to 0 through the
        // reset.
        Scheduler.Start(Forever());

        Engine.Reset();

        Assert.True(probe.IsDestroyed);
        Assert.Null(GameObject.Find("Old"));
        Assert.Null(EngineObject.FindFirst<Probe>());
        Assert.Equal(0, Scheduler.RunningCount);
        Assert.DoesNotContain("Old.OnDestroy", Journal.Events); // dropped, not torn down

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }
}
