/*
 * Records its lifecycle calls in the journal of the running test, so tests can compare their order
 * across several objects. A subclass that overrides a call must also call the base method, or the
 * entry, and for Update the count, is lost.
 */
namespace Tarvo.Tests;

/// <summary>A component that writes each lifecycle call to the journal as "name.Call".</summary>
internal class Probe : Component
{
    public int Setting = 1;
    public int[] Values = [1, 2];
    public GameObject? Partner;
    public Probe? Sibling;
    public int Updates;

    protected override void Awake() => Journal.Add(Name + ".Awake");
    protected override void OnEnable() => Journal.Add(Name + ".OnEnable");
    protected override void Start() => Journal.Add(Name + ".Start");
    protected override void Update()
    {
        Updates++;
        Journal.Add(Name + ".Update");
    }
    protected override void OnDisable() => Journal.Add(Name + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Name + ".OnDestroy");
    protected override void OnApplicationQuit() => Journal.Add(Name + ".OnApplicationQuit");
    /// <summary>
    /// The flag is written as True or False, for example "A.OnApplicationPause(True)".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Journal.Add(Name + ".OnApplicationPause(" + paused + ")");
}
