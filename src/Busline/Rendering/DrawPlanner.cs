using System.Numerics;
using Busline.Platform.Rendering;
using Material = Busline.Platform.Rendering.Material;
using Camera = Busline.Platform.Rendering.Camera;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The CPU half of drawing a camera, without a GL call: the static chunks in view and not lost in fog, nearest
/// first; every other renderer in view grouped by mesh and material, repeated ones for an instanced call and the rest
/// copied into world space per material (<see cref="DynamicMerger"/>); mirrored ones; see-through ones far to near, runs
/// of one material merged into one mesh so their order is kept. <see cref="SceneRenderer"/> draws the plan; the frame
/// benchmark runs it headless. Allocation-free per frame once the scene has been seen.
/// </summary>
internal sealed class DrawPlanner
{
    /// <summary>Below this many copies of one mesh and material a plain draw per object is cheaper.</summary>
    public const int InstanceThreshold = 3;

    internal sealed class Bucket(PMesh mesh, Material material)
    {
        public readonly PMesh Mesh = mesh;
        public readonly Material Material = material;
        /// <summary>World matrices (row-vector form, which in memory is what a GL mat4 attribute reads).</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastUsedFrame;
    }

    /// <summary>One see-through draw: a renderer alone, or a run of one material merged (<see cref="Merged"/>).</summary>
    internal struct SeeThrough
    {
        public MeshRenderer? Renderer;
        public DynamicMerger? Merged;
        public Material Material;
    }

    /// <summary>A renderer too big to merge, drawn alone at its transform (transposed for the GL).</summary>
    internal struct Single
    {
        public PMesh Mesh;
        public Material Material;
        public Matrix4x4 Transform;
    }

    private readonly Dictionary<(PMesh, Material), Bucket> _buckets = new();
    private readonly List<Bucket> _activeBuckets = new();
    private readonly List<Bucket> _instanced = new();
    private readonly List<PMesh> _bucketMeshes = new();
    /// <summary>
    /// Merge buffers by material, one set per camera of the frame: a buffer written again in the same frame would make
    /// a software GL wait for the earlier camera's drawing to finish before it can be changed.
    /// </summary>
    private readonly List<Dictionary<Material, DynamicMerger>> _mergerSets = new();
    private int _passInFrame;
    private readonly List<(Material Material, DynamicMerger Merger)> _activeMergers = new(64);
    private readonly List<DynamicMerger> _seeThroughMergers = new();
    private int _seeThroughMergersUsed;
    private int _pass, _frame;

    private PMesh[] _chunkMesh = new PMesh[256];
    private Material[] _chunkMaterial = new Material[256];
    private Bounds[] _chunkBox = new Bounds[256];
    private float[] _chunkKeys = new float[256];
    private int[] _chunkIndex = new int[256];
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private float[] _transparentKeys = new float[64];
    private SeeThrough[] _seeThrough = new SeeThrough[64];
    private MeshRenderer[] _mirrored = new MeshRenderer[16];
    private Single[] _singles = new Single[16];

    public DrawPlanner(StaticBatcher batcher) => Batcher = batcher;

    public StaticBatcher Batcher { get; }

    /// <summary>Whether repeated meshes go to instanced calls (else they are merged like the rest).</summary>
    public bool UseInstancing { get; set; } = true;

    // ---- the plan of the last camera

    /// <summary>Static chunks in view, in draw order (<see cref="ChunkIndex"/> maps order to the arrays below).</summary>
    public int ChunkCount { get; private set; }
    public ReadOnlySpan<int> ChunkIndex => _chunkIndex.AsSpan(0, ChunkCount);
    public ReadOnlySpan<PMesh> ChunkMeshes => _chunkMesh.AsSpan(0, ChunkCount);
    public ReadOnlySpan<Material> ChunkMaterials => _chunkMaterial.AsSpan(0, ChunkCount);
    public ReadOnlySpan<Bounds> ChunkBoxes => _chunkBox.AsSpan(0, ChunkCount);
    /// <summary>Batches whose bounds met the frustum.</summary>
    public int BatchesInView { get; private set; }

    /// <summary>Buckets of <see cref="InstanceThreshold"/> or more copies, for one instanced call each.</summary>
    public IReadOnlyList<Bucket> Instanced => _instanced;

    /// <summary>Every mesh grouped this camera, merged or not (kept on the GPU, so a third copy instances at once).</summary>
    public IReadOnlyList<PMesh> BucketMeshes => _bucketMeshes;

    /// <summary>Merged world-space meshes by material (with at least one vertex).</summary>
    public IReadOnlyList<(Material Material, DynamicMerger Merger)> Merged => _activeMergers;

    /// <summary>Renderers too big to merge.</summary>
    public ReadOnlySpan<Single> Singles => _singles.AsSpan(0, SingleCount);
    public int SingleCount { get; private set; }

    /// <summary>Renderers mirrored by a negative scale (drawn with the cull face flipped).</summary>
    public ReadOnlySpan<MeshRenderer> Mirrored => _mirrored.AsSpan(0, MirroredCount);
    public int MirroredCount { get; private set; }

    /// <summary>See-through draws, far to near.</summary>
    public ReadOnlySpan<SeeThrough> SeeThroughDraws => _seeThrough.AsSpan(0, SeeThroughCount);
    public int SeeThroughCount { get; private set; }

    /// <summary>Renderers in view this camera (besides the static chunks), and the triangles planned.</summary>
    public int ObjectsInView { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Vertices planned: of the static chunks, and of everything else (instances count once each).</summary>
    public int StaticVertices { get; private set; }
    public int DynamicVertices { get; private set; }
    public int MergedVertices { get; private set; }

    /// <summary>Starts a frame: see-through merge buffers are handed out afresh (one per run of the whole frame).</summary>
    public void BeginFrame()
    {
        _frame++;
        _seeThroughMergersUsed = 0;
        _passInFrame = 0;
    }

    /// <summary>
    /// Moving objects whose bounding sphere is smaller than this (world units) are left out of the next plans: set for
    /// an overhead map, where one pixel covers half a metre and a walker or a wheel would be a speck at most.
    /// </summary>
    public float SmallestRadius { get; set; }

    /// <summary>Plans one camera at <paramref name="pos"/> with its frustum and culling mask.</summary>
    /// <param name="fogCull">Distance beyond which fog leaves too little of a chunk to draw it.</param>
    /// <param name="view">The camera's view and projection (row-vector form), for where see-through objects fall on screen.</param>
    public void Plan(VisibilitySystem vis, in Frustum frustum, Vector3 pos, int mask, float fogCull, in Matrix4x4 view, in Matrix4x4 projection)
    {
        _viewProjection = view * projection;
        // A sphere's radius in device units at distance w: the projection's scale over w (w is 1 for orthographic).
        _scaleX = MathF.Abs(projection.M11);
        _scaleY = MathF.Abs(projection.M22);
        _haveProjection = true;
        Clear();
        _pass++;
        if (_passInFrame == _mergerSets.Count) _mergerSets.Add(new Dictionary<Material, DynamicMerger>(64, ReferenceEqualityComparer.Instance));
        _mergers = _mergerSets[_passInFrame++];
        PlanChunks(frustum, pos, mask, fogCull);
        PlanRenderers(vis, frustum, pos, mask, fogCull);
    }

    private void PlanChunks(in Frustum frustum, Vector3 pos, int mask, float fogCull)
    {
        var batches = Batcher.Batches;
        int n = 0, inView = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if ((mask & (1 << batch.Layer)) == 0 || batch.Material.Transparent || !frustum.Intersects(batch.Bounds)) continue;
            inView++;
            foreach (var chunk in batch.Chunks)
            {
                if (!frustum.Intersects(chunk.Bounds)) continue;
                float d = Vector3.Distance(chunk.Bounds.Center, pos);
                if (d - chunk.Bounds.Radius > fogCull) continue;
                if (n == _chunkMesh.Length)
                {
                    Array.Resize(ref _chunkMesh, n * 2);
                    Array.Resize(ref _chunkMaterial, n * 2);
                    Array.Resize(ref _chunkKeys, n * 2);
                    Array.Resize(ref _chunkBox, n * 2);
                    Array.Resize(ref _chunkIndex, n * 2);
                }
                _chunkBox[n] = chunk.Box;
                _chunkMesh[n] = chunk.Mesh;
                _chunkMaterial[n] = batch.Material;
                // Far edge, so a huge ground piece under everything goes last. (Grouping by look instead, to save
                // state changes, measured slower: the early depth rejections are worth more.)
                _chunkKeys[n++] = d + chunk.Bounds.Radius;
                Triangles += chunk.Mesh.IndexCount / 3;
                StaticVertices += chunk.Mesh.VertexCount;
            }
        }
        for (int i = 0; i < n; i++) _chunkIndex[i] = i;
        Array.Sort(_chunkKeys, _chunkIndex, 0, n);
        ChunkCount = n;
        BatchesInView = inView;
    }

    private void PlanRenderers(VisibilitySystem vis, in Frustum frustum, Vector3 pos, int mask, float fogCull)
    {
        int transparent = 0, mirrored = 0, objects = 0;
        foreach (var r in vis.Renderers)
        {
            if (!r.ShouldDraw || r.ProbeOnly || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mat = r.SharedMaterial!;
            if (!mat.Transparent && Batcher.IsBatched(r)) continue;
            var sphere = r.WorldBoundingSphere;
            if (sphere.Radius < SmallestRadius) continue;
            // Like the city's chunks: a fogged object wholly beyond where fog leaves anything of it is not drawn (this
            // matters where the low quality setting shortens the draw distance).
            if (mat.Fogged && fogCull < float.MaxValue)
            {
                float reach = fogCull + sphere.Radius;
                if (Vector3.DistanceSquared(sphere.Center, pos) > reach * reach) continue;
            }
            if (!frustum.Intersects(sphere)) continue;
            objects++;
            if (mat.Transparent)
            {
                if (transparent == _transparent.Length)
                {
                    Array.Resize(ref _transparent, transparent * 2);
                    Array.Resize(ref _transparentKeys, transparent * 2);
                }
                _transparent[transparent] = r;
                _transparentKeys[transparent] = -Vector3.DistanceSquared(r.WorldBoundingSphere.Center, pos);
                transparent++;
                continue;
            }
            var world = r.Transform.LocalToWorld;
            if (world.GetDeterminant() < 0f)
            {
                // Mirrored by a negative scale: its faces wind the other way, so it draws alone with culling flipped.
                if (mirrored == _mirrored.Length) Array.Resize(ref _mirrored, mirrored * 2);
                _mirrored[mirrored++] = r;
                Triangles += r.Mesh!.IndexCount / 3;
                continue;
            }
            var key = (r.Mesh!, mat);
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                bucket = new Bucket(r.Mesh!, mat);
                _buckets.Add(key, bucket);
            }
            if (bucket.LastUsedFrame != _pass)
            {
                bucket.LastUsedFrame = _pass;
                bucket.Count = 0;
                _activeBuckets.Add(bucket);
            }
            if (bucket.Count == bucket.Transforms.Length) Array.Resize(ref bucket.Transforms, bucket.Count * 2);
            bucket.Transforms[bucket.Count++] = world;
        }
        ObjectsInView = objects;
        MirroredCount = mirrored;

        foreach (var bucket in _activeBuckets)
        {
            _bucketMeshes.Add(bucket.Mesh);
            Triangles += bucket.Mesh.IndexCount / 3 * bucket.Count;
            DynamicVertices += bucket.Mesh.VertexCount * bucket.Count;
            if (UseInstancing && bucket.Count >= InstanceThreshold)
            {
                _instanced.Add(bucket);
                continue;
            }
            // Few copies: merged with everything else of its material into one world-space mesh.
            var merger = MergerFor(bucket.Material);
            for (int i = 0; i < bucket.Count; i++)
            {
                if (merger.TryAppend(bucket.Mesh, bucket.Transforms[i])) continue;
                AddSingle(bucket.Mesh, bucket.Material, Matrix4x4.Transpose(bucket.Transforms[i]));
            }
            bucket.Count = 0;
        }
        _activeBuckets.Clear();
        for (int i = _activeMergers.Count - 1; i >= 0; i--)
        {
            if (_activeMergers[i].Merger.VertexCount == 0) _activeMergers.RemoveAt(i);
            else MergedVertices += _activeMergers[i].Merger.VertexCount;
        }

        PlanSeeThrough(transparent);
    }

    /// <summary>
    /// Far to near, and merged by material where that changes nothing on screen: an object joins the last group of its
    /// material, drawn where that group is, unless its rectangle on screen meets one of the objects drawn between that
    /// group and its own place (only then does the order of two see-through surfaces show). Each group is one merged
    /// mesh with its members in their far-to-near order.
    /// </summary>
    private void PlanSeeThrough(int count)
    {
        Array.Sort(_transparentKeys, _transparent, 0, count);
        if (_rects.Length < count)
        {
            _rects = new Vector4[_transparent.Length];
            _groupOf = new int[_transparent.Length];
            _groupFirst = new int[_transparent.Length];
            _groupSize = new int[_transparent.Length];
        }
        _lastGroupOf.Clear();
        int groups = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _transparent[i];
            var mat = r.SharedMaterial!;
            _rects[i] = ScreenRect(r.WorldBoundingSphere);
            bool mergeable = r.Mesh!.VertexCount <= DynamicMerger.MaxMeshVertices && r.Transform.LocalToWorld.GetDeterminant() >= 0f;
            int join = -1;
            if (mergeable && _lastGroupOf.TryGetValue(mat, out int g))
            {
                join = g;
                for (int j = _groupFirst[g] + 1; j < i && join >= 0; j++)
                    if (_groupOf[j] > g && Overlap(_rects[i], _rects[j])) join = -1;
            }
            if (join < 0)
            {
                join = groups++;
                _groupFirst[join] = i;
                _groupSize[join] = 0;
                if (mergeable) _lastGroupOf[mat] = join;
                else _lastGroupOf.Remove(mat);
            }
            _groupOf[i] = join;
            _groupSize[join]++;
        }

        int draws = 0;
        for (int g = 0; g < groups; g++)
        {
            int first = _groupFirst[g];
            var mat = _transparent[first].SharedMaterial!;
            if (_groupSize[g] == 1)
            {
                AddSeeThroughSingle(ref draws, _transparent[first], mat);
                continue;
            }
            var merged = SeeThroughMerger();
            for (int k = first; k < count; k++)
            {
                if (_groupOf[k] != g || merged.TryAppend(_transparent[k].Mesh!, _transparent[k].Transform.LocalToWorld)) continue;
                // The merge is full: what it holds draws now, this one on its own, the rest in a new merge.
                AddSeeThroughMerged(ref draws, merged, mat);
                AddSeeThroughSingle(ref draws, _transparent[k], mat);
                merged = SeeThroughMerger();
            }
            AddSeeThroughMerged(ref draws, merged, mat);
        }
        for (int i = 0; i < count; i++) _transparent[i] = null!;
        _lastGroupOf.Clear();
        SeeThroughCount = draws;
    }

    private void AddSeeThroughSingle(ref int draws, MeshRenderer r, Material mat)
    {
        if (draws == _seeThrough.Length) Array.Resize(ref _seeThrough, draws * 2);
        _seeThrough[draws++] = new SeeThrough { Renderer = r, Material = mat };
        Triangles += r.Mesh!.IndexCount / 3;
    }

    private void AddSeeThroughMerged(ref int draws, DynamicMerger merged, Material mat)
    {
        if (merged.VertexCount == 0) return;
        if (draws == _seeThrough.Length) Array.Resize(ref _seeThrough, draws * 2);
        _seeThrough[draws++] = new SeeThrough { Merged = merged, Material = mat };
        MergedVertices += merged.VertexCount;
        Triangles += merged.TriangleCount;
    }

    private readonly Dictionary<Material, int> _lastGroupOf = new(ReferenceEqualityComparer.Instance);
    private Vector4[] _rects = new Vector4[64];
    private int[] _groupOf = new int[64], _groupFirst = new int[64], _groupSize = new int[64];
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private float _scaleX = 1f, _scaleY = 1f;
    private bool _haveProjection;

    /// <summary>The rectangle (min x, min y, max x, max y in device coordinates) a sphere covers; all of it when it reaches the eye.</summary>
    private Vector4 ScreenRect(BoundingSphere s)
    {
        if (!_haveProjection) return new Vector4(-1e9f, -1e9f, 1e9f, 1e9f);
        var clip = Vector4.Transform(new Vector4(s.Center, 1f), _viewProjection);
        if (clip.W <= s.Radius + 1e-3f) return new Vector4(-1e9f, -1e9f, 1e9f, 1e9f);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        float rx = s.Radius * _scaleX / clip.W, ry = s.Radius * _scaleY / clip.W;
        return new Vector4(x - rx, y - ry, x + rx, y + ry);
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    private DynamicMerger SeeThroughMerger()
    {
        if (_seeThroughMergersUsed == _seeThroughMergers.Count) _seeThroughMergers.Add(new DynamicMerger());
        var m = _seeThroughMergers[_seeThroughMergersUsed++];
        m.Begin();
        return m;
    }

    private void AddSingle(PMesh mesh, Material material, in Matrix4x4 transposed)
    {
        if (SingleCount == _singles.Length) Array.Resize(ref _singles, SingleCount * 2);
        _singles[SingleCount++] = new Single { Mesh = mesh, Material = material, Transform = transposed };
    }

    private Dictionary<Material, DynamicMerger> _mergers = null!;

    private DynamicMerger MergerFor(Material material)
    {
        if (!_mergers.TryGetValue(material, out var merger))
        {
            merger = new DynamicMerger();
            _mergers.Add(material, merger);
        }
        if (merger.LastUsedFrame != _pass)
        {
            merger.LastUsedFrame = _pass;
            merger.Begin();
            _activeMergers.Add((material, merger));
        }
        return merger;
    }

    /// <summary>Lets go of the last plan's references (renderers, meshes), keeping the buffers.</summary>
    public void Clear()
    {
        Array.Clear(_chunkMesh, 0, ChunkCount);
        Array.Clear(_chunkMaterial, 0, ChunkCount);
        for (int i = 0; i < SeeThroughCount; i++) _seeThrough[i] = default;
        for (int i = 0; i < MirroredCount; i++) _mirrored[i] = null!;
        for (int i = 0; i < SingleCount; i++) _singles[i] = default;
        ChunkCount = SeeThroughCount = MirroredCount = SingleCount = 0;
        ObjectsInView = Triangles = MergedVertices = BatchesInView = StaticVertices = DynamicVertices = 0;
        foreach (var b in _instanced) b.Count = 0;
        _instanced.Clear();
        _bucketMeshes.Clear();
        _activeMergers.Clear();
    }

    public void Dispose()
    {
        foreach (var set in _mergerSets)
            foreach (var m in set.Values) m.Dispose();
        _mergerSets.Clear();
        foreach (var m in _seeThroughMergers) m.Dispose();
        _seeThroughMergers.Clear();
    }
}
