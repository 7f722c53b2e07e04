using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Bench;

/// <summary>
/// The frame benchmark's scene: 2,000 objects in small trees, 500 of them with update and fixed-update work
/// (moving, turning, reading input and time), a hundred running step routines and some objects switching on and off.
/// </summary>
public sealed class FrameScene
{
    public const int ObjectCount = 2000;
    public const int WorkerCount = 500;
    public const float FrameSeconds = 1f / 60f;

    public Engine Engine { get; } = new();

    public FrameScene()
    {
        Engine.BeginBuild();
        int made = 0, workers = 0;
        while (made < ObjectCount)
        {
            // A root with three children, like a car with its wheels.
            var root = Engine.CreateObject($"root{made}");
            made++;
            root.Transform.Position = new Vector3(made % 100, 0, made / 100);
            if (workers < WorkerCount) { root.AddComponent<Mover>(); workers++; }
            for (int c = 0; c < 3 && made < ObjectCount; c++, made++)
            {
                var child = root.CreateChild($"child{made}");
                child.Transform.LocalPosition = new Vector3(c - 1, 0.5f, 0);
                if (c == 0 && made % 20 == 1) child.AddComponent<Ticker>();
            }
        }
        Engine.CreateObject("blinker").AddComponent<Blinker>();
        Engine.EndBuild();
    }

    public void Frame() => Engine.Frame(FrameSeconds);

    private sealed class Mover : Component
    {
        private Vector3 _velocity = new(0, 0, 2);
        private float _heading;
        private float _distance;

        protected internal override void FixedUpdate()
        {
            float dt = Time.DeltaTime;
            _velocity.Z += Engine.Input.GetAxis("Vertical") * dt;
            _distance += _velocity.Length() * dt;
        }

        protected internal override void Update()
        {
            float dt = Time.DeltaTime;
            _heading = MathUtil.Wrap360(_heading + 10f * dt);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading * MathUtil.Deg2Rad);
            var p = Transform.Position + Transform.Forward * (_velocity.Z * dt);
            if (p.Z > 500) p.Z = 0;
            Transform.Position = p;
        }
    }

    /// <summary>A looping step routine with scaled and frame waits.</summary>
    private sealed class Ticker : Component
    {
        public int Count;
        protected internal override void Start() => StartRoutine("tick", Tick());
        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Count++;
                yield return Wait.Seconds(0.25f);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Switches a few objects off and on again, as culling does with traffic.</summary>
    private sealed class Blinker : Component
    {
        private int _frame;
        private GameObject? _a, _b;
        protected internal override void Start()
        {
            _a = Engine.Find("root4");
            _b = Engine.Find("root40");
        }
        protected internal override void Update()
        {
            _frame++;
            if (_frame % 30 == 0) _a!.SetActive(!_a.ActiveSelf);
            if (_frame % 45 == 0) _b!.SetActive(!_b.ActiveSelf);
        }
    }
}
