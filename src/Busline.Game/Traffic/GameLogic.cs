using Busline.Platform.Core;

namespace Busline.Game.Traffic;

/// <summary>
/// The fixed-step update registry: in its <c>FixedUpdate</c> (once per physics step, before the physics world
/// steps) it calls <see cref="IUpdateable.OnUpdate"/> of every registered car and pedestrian in registration order.
/// Objects register from their own enable call and leave from their disable call, so only live traffic costs anything.
/// </summary>
/// <remarks>
/// The walk re-reads the list's length before every call, so an object registered during a pass is updated later in
/// the same pass. An object that leaves during a pass (a car switching itself off) pulls the walk's index back with it,
/// so the entry behind it still gets its turn in that step: every object registered when its turn comes is updated
/// exactly once per step.
/// </remarks>
public sealed class GameLogic : Component
{
    /// <summary>The length of the current physics step, passed unchanged to every update of the pass.</summary>
    public float dt;

    private readonly List<IUpdateable> _updateableObjects = new(256);
    private int _index = -1;

    /// <summary>The registered objects in registration order (for tests and figures).</summary>
    public IReadOnlyList<IUpdateable> Registered => _updateableObjects;

    public int Count => _updateableObjects.Count;

    /// <summary>The scene's registry; made on an object of its own when the scene has none.</summary>
    public static GameLogic Ensure(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = engine.FindComponent<GameLogic>(includeInactive: true);
        if (found != null && !found.GameObject.IsDestroyed) return found;
        return engine.CreateObject("GameLogic").AddComponent<GameLogic>();
    }

    public void RegisterUpdateObject(IUpdateable obj)
    {
        for (int i = 0; i < _updateableObjects.Count; i++)
            if (ReferenceEquals(_updateableObjects[i], obj)) return;
        _updateableObjects.Add(obj);
    }

    public void DeRegisterUpdateObject(IUpdateable obj)
    {
        for (int i = 0; i < _updateableObjects.Count; i++)
        {
            if (!ReferenceEquals(_updateableObjects[i], obj)) continue;
            _updateableObjects.RemoveAt(i);
            if (i <= _index) _index--;
            return;
        }
    }

    public bool IsRegistered(IUpdateable obj)
    {
        for (int i = 0; i < _updateableObjects.Count; i++)
            if (ReferenceEquals(_updateableObjects[i], obj)) return true;
        return false;
    }

    protected override void FixedUpdate() => Pass(Time.FixedDeltaTime);

    private int _passesSinceDrawn;

    /// <summary>
    /// Once a frame, after its steps: the cars' drawn wheels are turned to where their wheel colliders stand. Nothing in
    /// a step reads them, so they are left out of the steps; a frame without a step leaves them as they are.
    /// </summary>
    protected override void LateUpdate() => TurnDrawnWheels();

    /// <summary>The cars' drawn wheels turned, if a pass ran since they last were (the frame's late update does this).</summary>
    public void TurnDrawnWheels()
    {
        if (_passesSinceDrawn == 0) return;
        _passesSinceDrawn = 0;
        for (int i = 0; i < _updateableObjects.Count; i++)
            if (_updateableObjects[i] is CarScript car) car.TurnDrawnWheels();
    }

    /// <summary>One pass over the registry with step length <paramref name="stepSeconds"/>.</summary>
    public void Pass(float stepSeconds)
    {
        dt = stepSeconds;
        _passesSinceDrawn++;
        for (_index = 0; _index < _updateableObjects.Count; _index++)
            _updateableObjects[_index].OnUpdate(dt);
        _index = -1;
    }
}
