/*
 * Tests the registry that steps traffic objects: double entries, changes during a pass, and its
 * pace. Probes register when enabled, leave when disabled and write their names to a shared list,
 * which shows who was updated and in what order. Most tests call Pass directly for one exact step;
 * the last lets the engine drive it.
 */
using Busline.Game.Traffic;
using Busline.Platform.Core;

namespace Busline.Game.Tests.Traffic;

public class RegistryTests
{
    /// <summary>Counts its updates; may switch itself off or register another object when its turn comes.</summary>
    private sealed class Probe : Component, IUpdateable
    {
        public int Updates;
        public bool DisableOnUpdate;
        public Probe? RegisterOnUpdate;
        public GameLogic? gl;
        public readonly List<string> Log = new();
        public string Tag2 = "";
        public List<string>? Shared;

        protected override void OnEnable() => gl!.RegisterUpdateObject(this);
        protected override void OnDisable() => gl!.DeRegisterUpdateObject(this);

        public void OnUpdate(float dt)
        {
            Updates++;
            Shared?.Add(Tag2);
            // The flag is cleared first so this happens once. Setting Enabled to false runs
            // OnDisable, which takes the probe off the registry in the middle of the pass.
            if (DisableOnUpdate) { DisableOnUpdate = false; Enabled = false; }
            if (RegisterOnUpdate != null) { gl!.RegisterUpdateObject(RegisterOnUpdate); RegisterOnUpdate = null; }
        }
    }

    private static (Engine engine, GameLogic gl) Scene()
    {
        var engine = new Engine { RethrowExceptions = true };
        GameLogic gl = null!;
        engine.Instantiate(e => { var go = e.CreateObject("GameLogic"); gl = go.AddComponent<GameLogic>(); return go; });
        return (engine, gl);
    }

    private static Probe Add(Engine engine, GameLogic gl, string name, List<string> order)
    {
        Probe p = null!;
        engine.Instantiate(e =>
        {
            var go = e.CreateObject(name);
            p = go.AddComponent<Probe>();
            // OnEnable uses gl without a null check, so it is set inside the callback; this relies
            // on components being enabled only after the callback returns.
            p.gl = gl; p.Tag2 = name; p.Shared = order;
            return go;
        });
        return p;
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_one_deregistration_removes_it()
    {
        var (engine, gl) = Scene();
        var order = new List<string>();
        var a = Add(engine, gl, "A", order);
        // Enabling the probe has already registered it, so these are the second and third
        // attempts.
        gl.RegisterUpdateObject(a);
        gl.RegisterUpdateObject(a);
        Assert.Equal(1, gl.Count);
        var stranger = Add(engine, gl, "B", order);
        gl.DeRegisterUpdateObject(stranger);
        // The first call removed B; this one finds nothing to remove and must leave A alone.
        gl.DeRegisterUpdateObject(stranger);
        Assert.Equal(new IUpdateable[] { a }, gl.Registered);
        gl.DeRegisterUpdateObject(a);
        Assert.Equal(0, gl.Count);
        gl.Pass(0.02f);
        // Even a pass over an empty registry records its step length.
        Assert.Equal(0.02f, gl.dt);
    }

    [Fact]
    public void An_object_that_leaves_during_a_pass_does_not_rob_the_one_behind_it_of_its_step()
    {
        var (engine, gl) = Scene();
        var order = new List<string>();
        var a = Add(engine, gl, "A", order);
        var b = Add(engine, gl, "B", order);
        var c = Add(engine, gl, "C", order);
        // If B's removal simply closed the gap, C would slide into the slot just visited and miss
        // its step.
        b.DisableOnUpdate = true;
        gl.Pass(0.02f);
        Assert.Equal(new[] { "A", "B", "C" }, order);
        order.Clear();
        gl.Pass(0.02f);
        Assert.Equal(new[] { "A", "C" }, order);
        Assert.Equal((2, 1, 2), (a.Updates, b.Updates, c.Updates));
    }

    [Fact]
    public void An_object_registered_during_a_pass_is_updated_in_the_same_pass()
    {
        var (engine, gl) = Scene();
        var order = new List<string>();
        var a = Add(engine, gl, "A", order);
        var late = Add(engine, gl, "Late", order);
        // Disabling takes it off the registry. It stays disabled when A registers it by hand, so
        // being registered is enough to be updated.
        late.Enabled = false;
        order.Clear();
        a.RegisterOnUpdate = late;
        gl.Pass(0.02f);
        Assert.Equal(new[] { "A", "Late" }, order);
    }

    [Fact]
    public void The_registry_runs_once_per_physics_step_and_not_at_all_while_paused()
    {
        var (engine, gl) = Scene();
        var a = Add(engine, gl, "A", new List<string>());
        engine.RunFor(1f, 0.02f);
        // One second holds 50 steps of 0.02 s; one either way allows for rounding in the time sum.
        Assert.InRange(a.Updates, 49, 51);
        Assert.Equal(engine.Time.FixedDeltaTime, gl.dt);
        engine.Time.TimeScale = 0f;
        int before = a.Updates;
        engine.RunFor(1f, 0.02f);
        Assert.Equal(before, a.Updates);
    }
}
