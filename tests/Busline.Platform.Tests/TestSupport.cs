/*
 * Gives tests an engine with exception rethrowing switched on, and a component that counts its
 * lifecycle callbacks and logs them, so that call order across several objects can be read from
 * one list.
 */
using Busline.Platform.Core;

namespace Busline.Platform.Tests;

internal static class TestEngine
{
    public static Engine Create()
    {
        var e = new Engine { RethrowExceptions = true };
        return e;
    }
}

/// <summary>Writes every lifecycle call into a shared journal as "name:Call".</summary>
internal class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";
    public int Updates, FixedUpdates, Starts, Awakes, Enables, Disables, Destroys;

    private void Note(string what) => Journal?.Add($"{(Label.Length > 0 ? Label : Name)}:{what}");

    protected internal override void Awake() { Awakes++; Note("Awake"); }
    protected internal override void OnEnable() { Enables++; Note("OnEnable"); }
    protected internal override void Start() { Starts++; Note("Start"); }
    /// <summary>
    /// The count from before the increment is compared, so the first call is logged and later ones
    /// are just counted; otherwise each physics step would flood the journal.
    /// </summary>
    protected internal override void FixedUpdate() { if (FixedUpdates++ == 0) Note("FirstFixedUpdate"); }
    protected internal override void Update() { if (Updates++ == 0) Note("FirstUpdate"); }
    protected internal override void OnDisable() { Disables++; Note("OnDisable"); }
    protected internal override void OnDestroy() { Destroys++; Note("OnDestroy"); }
}
