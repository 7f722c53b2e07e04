using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.City;

/// <summary>
/// Switches whole cells of small city details (lamps, trees, shelters, lamp-light pools) off beyond a distance from
/// the camera, where the haze hides them anyway: software GL pays for every vertex it is given, seen or not.
/// Checks a few times a second; allocates nothing.
/// </summary>
public sealed class DetailCuller : Component
{
    private readonly List<(GameObject go, Vector2 min, Vector2 max)> _cells = new();
    private float _wait;
    private Camera? _camera;

    /// <summary>Details are drawn in cells whose nearest edge is closer than this to the camera, metres.</summary>
    public float Distance { get; set; } = 190f;
    public float Interval { get; set; } = 0.2f;
    /// <summary>The camera to measure from; the first active one when not set.</summary>
    public Camera? Camera { get => _camera; set => _camera = value; }

    public int CellCount => _cells.Count;
    public GameObject CellObject(int index) => _cells[index].go;

    internal void AddCell(GameObject go, Vector2 min, Vector2 max) => _cells.Add((go, min, max));

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        _wait = Interval;
        Refresh();
    }

    /// <summary>Brings every cell up to date now.</summary>
    public void Refresh()
    {
        if (_camera == null || !_camera.IsActiveAndEnabled) _camera = Engine.FindComponent<Camera>();
        if (_camera == null) return;
        var p = _camera.Transform.Position;
        var c = new Vector2(p.X, p.Z);
        float d2 = Distance * Distance;
        foreach (var (go, min, max) in _cells)
        {
            var nearest = Vector2.Clamp(c, min, max);
            bool on = Vector2.DistanceSquared(c, nearest) < d2;
            if (go.ActiveSelf != on) go.SetActive(on);
        }
    }
}
