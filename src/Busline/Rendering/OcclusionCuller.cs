using System.Numerics;
using Busline.Platform.Rendering;
using Raylib_cs;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Leaves out static chunks hidden behind what was drawn before them (in a street the facades hide most of the city
/// behind them, and on a software rasteriser every triangle costs main-thread time even when no pixel survives).
/// Each chunk in view gets a GL occlusion query on its (slightly enlarged) box after the visible chunks are drawn; the
/// answer is read a frame later, when it is ready, so nothing waits for the rasteriser. To keep a chunk from showing
/// up a frame late: near chunks and chunks around the camera always draw, the box is enlarged so a chunk counts as
/// visible a little before it really is, and any sudden camera move (a cut, a quick turn) draws everything for a frame.
/// </summary>
internal sealed unsafe class OcclusionCuller : IDisposable
{
    /// <summary>Chunks whose box comes this close to the camera always draw.</summary>
    public const float AlwaysDrawDistance = 40f;
    /// <summary>How far the tested box is grown, in metres, to see chunks a moment before they come out.</summary>
    public const float Margin = 4f;
    /// <summary>Frames between checks of a chunk that is being drawn.</summary>
    public const int RecheckVisibleEvery = 8;
    /// <summary>A camera turning or moving more than this in one frame draws everything that frame.</summary>
    public const float CutAngleDegrees = 6f, CutDistance = 6f;

    private const uint AnySamplesPassed = 0x8C2F, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    private sealed class State
    {
        public uint Query;
        public bool Pending;
        public bool Visible = true;
        public int LastFrame;
    }

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, uint*, void> _getQueryObjectuiv;
    private readonly delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private readonly Dictionary<PMesh, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new();
    private Vector3 _lastPos;
    private Quaternion _lastRot;
    private bool _cut = true;
    private int _frame;

    private OcclusionCuller(Func<string, nint> find)
    {
        _genQueries = (delegate* unmanaged<int, uint*, void>)find("glGenQueries");
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)find("glDeleteQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)find("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)find("glEndQuery");
        _getQueryObjectuiv = (delegate* unmanaged<uint, uint, uint*, void>)find("glGetQueryObjectuiv");
        _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)find("glColorMask");
    }

    private bool Complete => _genQueries != null && _deleteQueries != null && _beginQuery != null && _endQuery != null &&
                             _getQueryObjectuiv != null && _colorMask != null;

    /// <summary>The culler on the current GL context, or null where occlusion queries are missing.</summary>
    public static OcclusionCuller? TryCreate()
    {
        try
        {
            var find = TextureArray.Gl.Finder();
            if (find == null) return null;
            var c = new OcclusionCuller(find);
            return c.Complete ? c : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public int Culled { get; private set; }

    /// <summary>Starts a frame for the camera at this pose: a sudden move makes every chunk draw this frame.</summary>
    public void BeginFrame(Vector3 pos, Quaternion rot)
    {
        _frame++;
        Culled = 0;
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rot), Quaternion.Normalize(_lastRot)));
        float angle = 2f * MathF.Acos(MathF.Min(1f, dot)) * (180f / MathF.PI);
        _cut = _cut || angle > CutAngleDegrees || Vector3.Distance(pos, _lastPos) > CutDistance;
        _lastPos = pos;
        _lastRot = rot;
    }

    /// <summary>Whether to draw this chunk now, from the last answer about it.</summary>
    public bool ShouldDraw(PMesh chunk, in Bounds box, Vector3 camera)
    {
        if (!_states.TryGetValue(chunk, out var s))
        {
            s = new State();
            _states.Add(chunk, s);
        }
        s.LastFrame = _frame;
        if (s.Pending)
        {
            uint ready = 0;
            _getQueryObjectuiv(s.Query, QueryResultAvailable, &ready);
            if (ready != 0)
            {
                uint samples = 0;
                _getQueryObjectuiv(s.Query, QueryResult, &samples);
                s.Visible = samples != 0;
                s.Pending = false;
            }
        }
        if (_cut || Near(box, camera, AlwaysDrawDistance)) return true;
        if (!s.Visible) Culled++;
        return s.Visible;
    }

    private static bool Near(in Bounds box, Vector3 p, float d)
    {
        var q = Vector3.Clamp(p, box.Min, box.Max);
        return Vector3.DistanceSquared(p, q) <= d * d;
    }

    /// <summary>Asks about the chunks given (after the visible ones are drawn): boxes with depth test, no writes.</summary>
    public void Query(ReadOnlySpan<PMesh> chunks, ReadOnlySpan<Bounds> boxes, Vector3 camera, Raylib_cs.Mesh cube, Raylib_cs.Material material)
    {
        Rlgl.DrawRenderBatchActive();
        _colorMask(0, 0, 0, 0);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < chunks.Length; i++)
        {
            var s = _states[chunks[i]];
            if (s.Pending) continue;
            // A drawn chunk only needs an occasional check that it went out of sight (each box costs fill);
            // hidden ones are asked every frame so they come back at once.
            if (s.Visible && !_cut && (_frame + (int)(s.Query & 7)) % RecheckVisibleEvery != 0 && s.Query != 0) continue;
            var box = boxes[i];
            if (Near(box, camera, AlwaysDrawDistance)) { s.Visible = true; continue; }
            if (s.Query == 0)
            {
                uint q;
                _genQueries(1, &q);
                s.Query = q;
            }
            var size = box.Size + new Vector3(2f * Margin);
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(box.Center);
            _beginQuery(AnySamplesPassed, s.Query);
            Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
            _endQuery(AnySamplesPassed);
            s.Pending = true;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _colorMask(1, 1, 1, 1);
        _cut = false;

        // Chunks that left view long ago, or were replaced, give their query back now and then.
        if (_frame % 120 != 0) return;
        foreach (var (mesh, s) in _states)
            if (_frame - s.LastFrame > 120) _stale.Add(mesh);
        foreach (var mesh in _stale) Forget(mesh);
        _stale.Clear();
    }

    /// <summary>The next frame draws everything (a different camera, a scene change).</summary>
    public void Reset() => _cut = true;

    public void Forget(PMesh chunk)
    {
        if (!_states.Remove(chunk, out var s) || s.Query == 0) return;
        uint q = s.Query;
        _deleteQueries(1, &q);
    }

    public void Dispose()
    {
        foreach (var s in _states.Values)
        {
            if (s.Query == 0) continue;
            uint q = s.Query;
            _deleteQueries(1, &q);
        }
        _states.Clear();
    }
}

/// <summary>
/// Counts the fragments that pass the depth test (and so are shaded) while it is on: the overdraw figure of the
/// profile. Profiling only: it reads its answer at once, which waits for the rasteriser.
/// </summary>
internal sealed unsafe class FragmentCounter : IDisposable
{
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, uint*, void> _getQueryObjectuiv;
    private uint _query;
    private bool _active;

    private FragmentCounter(Func<string, nint> find)
    {
        _genQueries = (delegate* unmanaged<int, uint*, void>)find("glGenQueries");
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)find("glDeleteQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)find("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)find("glEndQuery");
        _getQueryObjectuiv = (delegate* unmanaged<uint, uint, uint*, void>)find("glGetQueryObjectuiv");
    }

    public static FragmentCounter? TryCreate()
    {
        try
        {
            var find = TextureArray.Gl.Finder();
            if (find == null) return null;
            var c = new FragmentCounter(find);
            if (c._genQueries == null || c._deleteQueries == null || c._beginQuery == null || c._endQuery == null || c._getQueryObjectuiv == null) return null;
            uint q;
            c._genQueries(1, &q);
            c._query = q;
            return c;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Fragments counted so far in this frame.</summary>
    public long Count { get; private set; }

    public void Reset() => Count = 0;

    public void Begin()
    {
        if (_active) return;
        Rlgl.DrawRenderBatchActive();
        _beginQuery(SamplesPassed, _query);
        _active = true;
    }

    public void End()
    {
        if (!_active) return;
        Rlgl.DrawRenderBatchActive();
        _endQuery(SamplesPassed);
        _active = false;
        uint n = 0;
        _getQueryObjectuiv(_query, QueryResult, &n);
        Count += n;
    }

    public void Dispose()
    {
        if (_query == 0) return;
        uint q = _query;
        _deleteQueries(1, &q);
        _query = 0;
    }
}
