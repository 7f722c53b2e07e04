using System.Numerics;
using Busline.Platform.Rendering;
using PMesh = Busline.Platform.Rendering.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Merges static renderers (roads, buildings, kerbs) into large world-space meshes, one set per material and city
/// cell, so the city draws in a few calls and each cell is still culled on its own. A renderer joins its batch the
/// first frame it can be drawn; if it is switched off, moved, or changes mesh or material, its batch is rebuilt.
/// Pure C#: the GPU side only uploads the resulting meshes.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 96f;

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
        public readonly List<PMesh> Chunks = new();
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
    }

    private readonly Dictionary<(Material, int, int, int), Batch> _byKey = new();
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly MeshBuilder _builder = new();
    private readonly Action<PMesh> _releaseMesh;

    public StaticBatcher(Action<PMesh> releaseMesh) => _releaseMesh = releaseMesh;

    public IReadOnlyList<Batch> Batches => _batches;
    public int MemberCount => _members.Count;
    public int Rebuilds { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn by a batch (the per-object path skips it).</summary>
    public bool IsBatched(MeshRenderer r) => _members.ContainsKey(r);

    /// <summary>Brings the batches up to date with the renderers; cheap when nothing changed.</summary>
    public void Update(ReadOnlySpan<MeshRenderer> renderers)
    {
        // Members that left, moved or changed: their batch is rebuilt without (or with) them.
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var list = batch.Members;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                var m = _members[r];
                if (r.IsStatic && r.ShouldDraw && !r.GameObject.IsGone && ReferenceEquals(r.Mesh, m.Mesh) &&
                    r.Mesh!.Version == m.MeshVersion && ReferenceEquals(r.SharedMaterial, m.Material) &&
                    r.Transform.Version == m.TransformVersion && r.GameObject.Layer == batch.Layer) continue;
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                _members.Remove(r);
                batch.Dirty = true;
            }
        }

        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.ShouldDraw || _members.ContainsKey(r)) continue;
            var c = r.WorldBounds.Center;
            int cx = (int)MathF.Floor(c.X / CellSize), cz = (int)MathF.Floor(c.Z / CellSize);
            var mat = r.SharedMaterial!;
            int layer = r.GameObject.Layer;
            if (!_byKey.TryGetValue((mat, layer, cx, cz), out var batch))
            {
                batch = new Batch(mat, layer, cx, cz);
                _byKey.Add((mat, layer, cx, cz), batch);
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
            });
        }

        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (!batch.Dirty) continue;
            Rebuild(batch);
            if (batch.Members.Count == 0)
            {
                _byKey.Remove((batch.Material, batch.Layer, batch.CellX, batch.CellZ));
                _batches.RemoveAt(b);
            }
        }
    }

    private void Rebuild(Batch batch)
    {
        batch.Dirty = false;
        Rebuilds++;
        foreach (var old in batch.Chunks) _releaseMesh(old);
        batch.Chunks.Clear();
        if (batch.Members.Count == 0) return;
        // Stable order, so a rebuild of the same members gives the same mesh.
        batch.Members.Sort(static (a, b) => a.GameObject.Id.CompareTo(b.GameObject.Id));
        _builder.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in batch.Members)
        {
            var mesh = r.Mesh!;
            if (!_builder.CanAppend(mesh)) Flush(batch);
            _builder.Append(mesh, r.Transform.LocalToWorld);
            var wb = r.WorldBounds;
            min = Vector3.Min(min, wb.Min);
            max = Vector3.Max(max, wb.Max);
        }
        Flush(batch);
        batch.Bounds = BoundingSphere.FromBounds(Bounds.FromMinMax(min, max));
    }

    private void Flush(Batch batch)
    {
        if (_builder.VertexCount == 0) return;
        batch.Chunks.Add(_builder.Build($"static {batch.Material.Name} [{batch.CellX},{batch.CellZ}] #{batch.Chunks.Count}"));
        _builder.Clear();
    }

    public void Clear()
    {
        foreach (var b in _batches)
            foreach (var c in b.Chunks) _releaseMesh(c);
        _batches.Clear();
        _byKey.Clear();
        _members.Clear();
    }
}
