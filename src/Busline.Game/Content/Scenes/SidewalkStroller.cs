using System.Numerics;
using Busline.Game.Content.City;
using Busline.Game.Content.People;
using Busline.Platform.Core;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Walks a pedestrian along the sidewalk paths for the free-driving scene: at each path point it picks a link other
/// than the one it came along, and falls down if the bus runs into it.
/// </summary>
public sealed class SidewalkStroller : Component
{
    private int _from = -1, _to = -1;
    private SeededRandom _rng = new(1);

    public PathGraph? Paths { get; set; }
    public PedestrianRig? Rig { get; set; }
    public float Speed { get; set; } = 1.3f;

    public void Begin(PathGraph paths, int start, ulong seed)
    {
        Paths = paths;
        _rng = new SeededRandom(seed);
        _from = start;
        Transform.Position = paths.Points[start].Position;
        PickNext();
    }

    private void PickNext()
    {
        var links = Paths!.LinksOf(_from);
        int k = _rng.Range(0, links.Count);
        int next = links[k];
        if (links.Count > 1 && next == _to) next = links[(k + 1) % links.Count];
        _to = next;
        var d = Paths.Points[_to].Position - Transform.Position;
        if (d.LengthSquared() > 1e-4f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    protected override void Update()
    {
        if (Paths == null || _to < 0 || Rig?.Animator == null) return;
        if (Rig.Animator.GetBool(PedestrianRig.DeadParameter)) return;
        if (!Rig.Animator.IsInState(PedestrianRig.WalkState)) Rig.Animator.Play(PedestrianRig.WalkState);
        var target = Paths.Points[_to].Position;
        var p = Transform.Position;
        var d = target - p;
        float step = Speed * Time.DeltaTime;
        if (d.Length() <= step)
        {
            Transform.Position = target;
            int came = _from;
            _from = _to;
            _to = came;
            PickNext();
        }
        else Transform.Position = p + Vector3.Normalize(d) * step;
    }
}
