using System.Numerics;
using Busline.Platform.Rendering;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Merges static renderers (roads, buildings, kerbs) into large world-space meshes, one per look and square cell,
/// each triangle going to the cell under its centre, so the city draws in few calls and what is behind the camera is
/// culled cell by cell, even when content hands over one huge pre-merged mesh or street-long kerbs. A renderer whose
/// triangles fall in several cells is a member of each of those batches. Materials that differ only in colour share a batch: the colour is baked into
/// the vertex colours. A renderer joins its batch the first frame it can be drawn; if it is switched off, moved, or
/// changes mesh, material or layer, its batch is rebuilt. A renderer whose material keeps changing (a scrolling
/// texture) leaves batching for good and is drawn on its own. See-through materials are never batched.
/// Pure C#: the GPU side only uploads the resulting meshes.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>
    /// Triangles are grouped by this square cell: the unit of culling and of rebuilding. Larger cells mean fewer draw
    /// calls (what a software rasteriser pays most for) at the price of coarser culling.
    /// </summary>
    public const float CellSize = 96f;

    internal readonly record struct Chunk(PMesh Mesh, BoundingSphere Bounds, Bounds Box);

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
        /// <summary>Every batch holding some of its triangles (one per look and cell it covers).</summary>
        public readonly List<Batch> Batches = new(1);
        public int TransformVersion;
        public PMesh Mesh = null!;
        public int MeshVersion;
        public Material Material = null!;
        public int MaterialVersion;
        public int Layer;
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
    private readonly Dictionary<Look, Material> _materialOf = new();
    private readonly Dictionary<Batch, Look> _lookOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, (int Count, int LastUpdate)> _materialChanges = new(ReferenceEqualityComparer.Instance);
    private int _updates;
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly ChunkWriter _writer = new();
    private readonly Action<PMesh> _releaseMesh;
    private Color _tint;
    private Vector3[] _worldP = new Vector3[256];
    private Vector3[] _worldN = new Vector3[256];

    private readonly Func<string, int>? _layerOf;
    private float _layerAlpha;

    /// <param name="releaseMesh">Frees the GPU copy of a chunk that was replaced.</param>
    /// <param name="layerOf">
    /// With a texture array: the layer of a texture name. Textures then no longer split batches (a cell draws in one
    /// call per emission and uv transform); each vertex carries its layer in its colour's alpha.
    /// </param>
    public StaticBatcher(Action<PMesh> releaseMesh, Func<string, int>? layerOf = null)
    {
        _releaseMesh = releaseMesh;
        _layerOf = layerOf;
    }

    /// <summary>True when batches mix textures by array layer.</summary>
    public bool UsesTextureArray => _layerOf != null;

    public IReadOnlyList<Batch> Batches => _batches;
    public int MemberCount => _members.Count;
    public int Rebuilds { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn by a batch (the per-object path skips it).</summary>
    public bool IsBatched(MeshRenderer r) => _members.ContainsKey(r);

    /// <summary>Brings the batches up to date with the renderers; cheap when nothing changed.</summary>
    public void Update(ReadOnlySpan<MeshRenderer> renderers)
    {
        _updates++;
        // Members that left, moved or changed: their batches are rebuilt without them (they may join again below).
        for (int b = 0; b < _batches.Count; b++)
        {
            var list = _batches[b].Members;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;   // a detach below took more than one entry
                var r = list[i];
                var m = _members[r];
                bool sameMaterial = ReferenceEquals(r.SharedMaterial, m.Material) && m.Material.Version == m.MaterialVersion;
                if (r.IsStatic && r.ShouldDraw && !r.GameObject.IsGone && ReferenceEquals(r.Mesh, m.Mesh) &&
                    r.Mesh!.Version == m.MeshVersion && sameMaterial &&
                    r.Transform.Version == m.TransformVersion && r.GameObject.Layer == m.Layer) continue;
                if (r.GameObject.IsGone) _materialChanges.Remove(r);
                else if (!sameMaterial)
                {
                    var (count, last) = _materialChanges.GetValueOrDefault(r);
                    _materialChanges[r] = (_updates - last <= AnimatedWindow ? count + 1 : 1, _updates);
                }
                Detach(r, m);
            }
        }

        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.ShouldDraw || _members.ContainsKey(r)) continue;
            var mat = r.SharedMaterial!;
            if (mat.Transparent || _materialChanges.GetValueOrDefault(r).Count >= MaxMaterialChanges) continue;
            int layer = r.GameObject.Layer;
            var look = new Look(_layerOf != null ? "" : mat.TextureName, mat.Emission, mat.TextureOffset, mat.TextureScale);
            var member = new Member
            {
                TransformVersion = r.Transform.Version,
                Mesh = r.Mesh!,
                MeshVersion = r.Mesh!.Version,
                Material = mat,
                MaterialVersion = mat.Version,
                Layer = layer,
            };
            _members.Add(r, member);
            CellsOf(r);
            foreach (var (cx, cz) in _cells)
            {
                if (!_byKey.TryGetValue((look, layer, cx, cz), out var batch))
                {
                    // One material per look for all cells, so consecutive draws of a look change no GL state.
                    if (!_materialOf.TryGetValue(look, out var shared))
                    {
                        shared = new Material($"batch {mat.TextureName}")
                        {
                            TextureName = look.Texture, Emission = look.Emission, TextureOffset = look.Offset, TextureScale = look.Scale,
                        };
                        _materialOf.Add(look, shared);
                    }
                    batch = new Batch(shared, layer, cx, cz);
                    _byKey.Add((look, layer, cx, cz), batch);
                    _lookOf.Add(batch, look);
                    _batches.Add(batch);
                }
                batch.Members.Add(r);
                batch.Dirty = true;
                member.Batches.Add(batch);
            }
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

    /// <summary>Takes a member out of every batch it is in and marks those for a rebuild.</summary>
    private void Detach(MeshRenderer r, Member m)
    {
        foreach (var batch in m.Batches)
        {
            var list = batch.Members;
            int at = list.IndexOf(r);
            if (at >= 0)
            {
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
            batch.Dirty = true;
        }
        _members.Remove(r);
    }

    private readonly HashSet<(int, int)> _cells = new();

    /// <summary>The cells under the centres of <paramref name="r"/>'s triangles, into <see cref="_cells"/>.</summary>
    private void CellsOf(MeshRenderer r)
    {
        _cells.Clear();
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = Vector3.Transform(verts[tris[t]], m);
            var b = Vector3.Transform(verts[tris[t + 1]], m);
            var c = Vector3.Transform(verts[tris[t + 2]], m);
            _cells.Add(CellOf((a + b + c) / 3f));
        }
    }

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        Rebuilds++;
        foreach (var old in batch.Chunks) _releaseMesh(old.Mesh);
        batch.Chunks.Clear();
        if (batch.Members.Count == 0) return;
        // Stable order, so a rebuild of the same members gives the same meshes.
        batch.Members.Sort(static (a, b) => a.GameObject.Id.CompareTo(b.GameObject.Id));
        foreach (var r in batch.Members) AppendMember(batch, r);
        if (_writer.T.Count > 0) Flush(batch, _writer);
        _writer.Reset();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in batch.Chunks)
        {
            min = Vector3.Min(min, c.Bounds.Center - new Vector3(c.Bounds.Radius));
            max = Vector3.Max(max, c.Bounds.Center + new Vector3(c.Bounds.Radius));
        }
        batch.Bounds = batch.Chunks.Count == 1 ? batch.Chunks[0].Bounds : BoundingSphere.FromBounds(Bounds.FromMinMax(min, max));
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
        var w = _writer;
        w.Remap.Clear();

        var tris = mesh.Triangles;
        var uvs = mesh.Uv;
        var cols = mesh.Colors;
        bool hasColors = mesh.HasColors;
        _tint = r.SharedMaterial!.Color;
        _layerAlpha = _layerOf != null ? _layerOf(r.SharedMaterial!.TextureName) / 255f : -1f;
        var cell = (batch.CellX, batch.CellZ);
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (mirrored) (b, c) = (c, b);
            if (CellOf((_worldP[a] + _worldP[b] + _worldP[c]) / 3f) != cell) continue;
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
        var colour = hasColors ? cols[source] * _tint : _tint;
        w.C.Add(_layerAlpha >= 0f ? colour with { A = _layerAlpha } : colour);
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
        var box = Bounds.FromMinMax(w.Min, w.Max);
        batch.Chunks.Add(new Chunk(mesh, BoundingSphere.FromBounds(box), box));
    }

    /// <summary>A summary of the batches by look, for profiling.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        int chunks = 0, tris = 0;
        foreach (var b in _batches) { chunks += b.Chunks.Count; foreach (var c in b.Chunks) tris += c.Mesh.IndexCount / 3; }
        sb.Append($"{_batches.Count} batches, {chunks} chunks, {tris} triangles, {_lookOf.Values.Distinct().Count()} looks, {_members.Count} members\n");
        foreach (var g in _batches.GroupBy(b => _lookOf[b]).OrderByDescending(g => g.Sum(b => b.Chunks.Count)))
            sb.Append($"  {g.Key.Texture} em={g.Key.Emission} off={g.Key.Offset} sc={g.Key.Scale}: {g.Count()} batches, {g.Sum(b => b.Chunks.Count)} chunks, {g.Sum(b => b.Chunks.Sum(c => c.Mesh.IndexCount / 3))} tris, layers {string.Join(",", g.Select(b => b.Layer).Distinct())}\n");
        return sb.ToString();
    }

    public void Clear()
    {
        foreach (var b in _batches)
            foreach (var c in b.Chunks) _releaseMesh(c.Mesh);
        _batches.Clear();
        _byKey.Clear();
        _materialOf.Clear();
        _lookOf.Clear();
        _members.Clear();
    }
}
