using System.Numerics;
using Busline.Platform.Rendering;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Merges static renderers (roads, buildings, kerbs) into large world-space meshes, cut into square chunks by
/// triangle, so the city draws in few calls and what is behind the camera is culled chunk by chunk, even when content
/// hands over one huge pre-merged mesh. Materials that differ only in colour share a batch: the colour is baked into
/// the vertex colours. A renderer joins its batch the first frame it can be drawn; if it is switched off, moved, or
/// changes mesh, material or layer, its batch is rebuilt. A renderer whose material keeps changing (a scrolling
/// texture) leaves batching for good and is drawn on its own. See-through materials are never batched.
/// Pure C#: the GPU side only uploads the resulting meshes.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Renderers are grouped by this coarse cell, which bounds how much one change rebuilds.</summary>
    public const float CellSize = 96f;

    /// <summary>Triangles are cut into chunks of this size for culling.</summary>
    public const float ChunkSize = 96f;

    internal readonly record struct Chunk(PMesh Mesh, BoundingSphere Bounds);

    /// <summary>What must be equal for two materials to share a batch (colour is baked per vertex).</summary>
    private readonly record struct Look(string Texture, Color Emission, Vector2 Offset, Vector2 Scale);

    /// <summary>
    /// Material changes in quick succession (each within <see cref="AnimatedWindow"/> updates of the last) after which a
    /// renderer counts as animated and is no longer batched. A time-of-day switch now and then does not count.
    /// </summary>
    public const int MaxMaterialChanges = 3;
    public const int AnimatedWindow = 30;

    internal sealed class Batch
    {
        public Batch(Material material, int layer, int cx, int cz)
        {
            Material = material;
            Layer = layer;
            CellX = cx;
            CellZ = cz;
        }

        public Material Material { get; }
        /// <summary>Renderers of one physics layer only, so cameras' culling masks still apply.</summary>
        public int Layer { get; }
        public int CellX { get; }
        public int CellZ { get; }
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Chunk> Chunks = new();
        public BoundingSphere Bounds;
        public bool Dirty;
    }

    private sealed class Member
    {
        public Batch Batch = null!;
        public int TransformVersion;
        public PMesh Mesh = null!;
        public int MeshVersion;
        public Material Material = null!;
        public int MaterialVersion;
    }

    /// <summary>Collects the triangles of one chunk, with vertices shared within a source mesh.</summary>
    private sealed class ChunkWriter
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
        public readonly Dictionary<int, int> Remap = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

        public void Reset()
        {
            P.Clear(); N.Clear(); Uv.Clear(); C.Clear(); T.Clear(); Remap.Clear();
            Min = new(float.MaxValue);
            Max = new(float.MinValue);
        }
    }

    private readonly Dictionary<(Look, int, int, int), Batch> _byKey = new();
    private readonly Dictionary<Batch, Look> _lookOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, (int Count, int LastUpdate)> _materialChanges = new(ReferenceEqualityComparer.Instance);
    private int _updates;
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int), ChunkWriter> _writers = new();
    private readonly Stack<ChunkWriter> _spareWriters = new();
    private readonly Action<PMesh> _releaseMesh;
    private Color _tint;
    private Vector3[] _worldP = new Vector3[256];
    private Vector3[] _worldN = new Vector3[256];

    public StaticBatcher(Action<PMesh> releaseMesh) => _releaseMesh = releaseMesh;

    public IReadOnlyList<Batch> Batches => _batches;
    public int MemberCount => _members.Count;
    public int Rebuilds { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn by a batch (the per-object path skips it).</summary>
    public bool IsBatched(MeshRenderer r) => _members.ContainsKey(r);

    /// <summary>Brings the batches up to date with the renderers; cheap when nothing changed.</summary>
    public void Update(ReadOnlySpan<MeshRenderer> renderers)
    {
        _updates++;
        // Members that left, moved or changed: their batch is rebuilt without them (they may join again below).
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var list = batch.Members;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                var m = _members[r];
                bool sameMaterial = ReferenceEquals(r.SharedMaterial, m.Material) && m.Material.Version == m.MaterialVersion;
                if (r.IsStatic && r.ShouldDraw && !r.GameObject.IsGone && ReferenceEquals(r.Mesh, m.Mesh) &&
                    r.Mesh!.Version == m.MeshVersion && sameMaterial &&
                    r.Transform.Version == m.TransformVersion && r.GameObject.Layer == batch.Layer) continue;
                if (r.GameObject.IsGone) _materialChanges.Remove(r);
                else if (!sameMaterial)
                {
                    var (count, last) = _materialChanges.GetValueOrDefault(r);
                    _materialChanges[r] = (_updates - last <= AnimatedWindow ? count + 1 : 1, _updates);
                }
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                _members.Remove(r);
                batch.Dirty = true;
            }
        }

        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.ShouldDraw || _members.ContainsKey(r)) continue;
            var mat = r.SharedMaterial!;
            if (mat.Transparent || _materialChanges.GetValueOrDefault(r).Count >= MaxMaterialChanges) continue;
            var c = r.WorldBounds.Center;
            int cx = (int)MathF.Floor(c.X / CellSize), cz = (int)MathF.Floor(c.Z / CellSize);
            int layer = r.GameObject.Layer;
            var look = new Look(mat.TextureName, mat.Emission, mat.TextureOffset, mat.TextureScale);
            if (!_byKey.TryGetValue((look, layer, cx, cz), out var batch))
            {
                var shared = new Material($"batch {mat.TextureName}")
                {
                    TextureName = look.Texture, Emission = look.Emission, TextureOffset = look.Offset, TextureScale = look.Scale,
                };
                batch = new Batch(shared, layer, cx, cz);
                _byKey.Add((look, layer, cx, cz), batch);
                _lookOf.Add(batch, look);
                _batches.Add(batch);
            }
            batch.Members.Add(r);
            batch.Dirty = true;
            _members.Add(r, new Member
            {
                Batch = batch,
                TransformVersion = r.Transform.Version,
                Mesh = r.Mesh!,
                MeshVersion = r.Mesh!.Version,
                Material = mat,
                MaterialVersion = mat.Version,
            });
        }

        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (!batch.Dirty) continue;
            Rebuild(batch);
            if (batch.Members.Count == 0)
            {
                _byKey.Remove((_lookOf[batch], batch.Layer, batch.CellX, batch.CellZ));
                _lookOf.Remove(batch);
                _batches.RemoveAt(b);
            }
        }
    }

    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        Rebuilds++;
        foreach (var old in batch.Chunks) _releaseMesh(old.Mesh);
        batch.Chunks.Clear();
        if (batch.Members.Count == 0) return;
        // Stable order, so a rebuild of the same members gives the same meshes.
        batch.Members.Sort(static (a, b) => a.GameObject.Id.CompareTo(b.GameObject.Id));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in batch.Members)
        {
            AppendMember(batch, r);
            var wb = r.WorldBounds;
            min = Vector3.Min(min, wb.Min);
            max = Vector3.Max(max, wb.Max);
        }
        foreach (var w in _writers.Values)
        {
            Flush(batch, w);
            _spareWriters.Push(w);
        }
        _writers.Clear();
        batch.Bounds = BoundingSphere.FromBounds(Bounds.FromMinMax(min, max));
    }

    private void AppendMember(Batch batch, MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        int n = mesh.VertexCount;
        if (_worldP.Length < n)
        {
            _worldP = new Vector3[n * 2];
            _worldN = new Vector3[n * 2];
        }
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        for (int i = 0; i < n; i++)
        {
            _worldP[i] = Vector3.Transform(verts[i], m);
            var wn = Vector3.TransformNormal(norms[i], nm);
            _worldN[i] = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
        }
        foreach (var w in _writers.Values) w.Remap.Clear();

        var tris = mesh.Triangles;
        var uvs = mesh.Uv;
        var cols = mesh.Colors;
        bool hasColors = mesh.HasColors;
        _tint = r.SharedMaterial!.Color;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (mirrored) (b, c) = (c, b);
            var centroid = (_worldP[a] + _worldP[b] + _worldP[c]) / 3f;
            var key = ((int)MathF.Floor(centroid.X / ChunkSize), (int)MathF.Floor(centroid.Z / ChunkSize));
            if (!_writers.TryGetValue(key, out var w))
            {
                w = _spareWriters.Count > 0 ? _spareWriters.Pop() : new ChunkWriter();
                w.Reset();
                _writers.Add(key, w);
            }
            if (w.P.Count + 3 > PMesh.MaxVertices)
            {
                Flush(batch, w);
                w.Reset();
            }

            w.T.Add(Vertex(w, a, uvs, cols, hasColors));
            w.T.Add(Vertex(w, b, uvs, cols, hasColors));
            w.T.Add(Vertex(w, c, uvs, cols, hasColors));
        }
    }

    private int Vertex(ChunkWriter w, int source, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> cols, bool hasColors)
    {
        if (w.Remap.TryGetValue(source, out int at)) return at;
        at = w.P.Count;
        var p = _worldP[source];
        w.P.Add(p);
        w.N.Add(_worldN[source]);
        w.Uv.Add(uvs[source]);
        w.C.Add(hasColors ? cols[source] * _tint : _tint);
        w.Min = Vector3.Min(w.Min, p);
        w.Max = Vector3.Max(w.Max, p);
        w.Remap.Add(source, at);
        return at;
    }

    private static void Flush(Batch batch, ChunkWriter w)
    {
        if (w.T.Count == 0) return;
        var mesh = new PMesh($"static {batch.Material.Name} [{batch.CellX},{batch.CellZ}] #{batch.Chunks.Count}");
        mesh.SetData(w.P.ToArray(), w.T.ToArray(), w.N.ToArray(), w.Uv.ToArray(), w.C.ToArray());
        batch.Chunks.Add(new Chunk(mesh, BoundingSphere.FromBounds(Bounds.FromMinMax(w.Min, w.Max))));
    }

    public void Clear()
    {
        foreach (var b in _batches)
            foreach (var c in b.Chunks) _releaseMesh(c.Mesh);
        _batches.Clear();
        _byKey.Clear();
        _lookOf.Clear();
        _members.Clear();
    }
}
