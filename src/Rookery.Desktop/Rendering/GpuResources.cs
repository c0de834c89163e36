/*
 * Creates raylib meshes, textures and render targets the first time a draw asks for them and keeps
 * each in a dictionary entry for later frames. BeginFrame stores the frame number, the lookups
 * stamp it into the entries they touch, and the periodic sweep compares those stamps to decide
 * what to free. BeginFrame therefore has to run before the frame's lookups, or entries get an old
 * stamp. Mesh and texture lookups also compare Version and send data again only when it differs.
 * These are raylib GPU calls, so the window must be open from construction until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Rookery.Engine.Diagnostics;
using EngineMesh = Rookery.Engine.Rendering.Mesh;
using EngineTexture = Rookery.Engine.Rendering.Texture;
using EngineTexture2D = Rookery.Engine.Rendering.Texture2D;
using EngineRenderTexture = Rookery.Engine.Rendering.RenderTexture;
using EngineFilter = Rookery.Engine.Rendering.FilterMode;

namespace Rookery.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, keyed by the engine object's reference and refreshed
/// when its Version moves. Copies nobody drew for a while are released, so scene changes do not leak.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// With the sweep running on multiples of 120, an entry last used at frame 119 goes at frame
    /// 720, and so does one last used at frame 1.
    /// </summary>
    private const long UnusedFramesBeforeRelease = 600;

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>
        /// Starts at int.MinValue so that the first comparison with an ordinary mesh Version
        /// differs and triggers the upload.
        /// </summary>
        public int Version = int.MinValue;
        /// <summary>
        /// False while nothing is on the GPU, either before the first upload or after a rejected
        /// one; UnloadMesh is called only when it is true.
        /// </summary>
        public bool Uploaded;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version = int.MinValue;
        /// <summary>
        /// Kept beside Version because a filter change rebuilds the texture even when the pixels
        /// are the same.
        /// </summary>
        public EngineFilter Filter;
        public long LastUsed;
    }

    /// <summary>
    /// Has no Version: the picture is drawn on the GPU, so there are no engine pixels to compare
    /// with.
    /// </summary>
    private sealed class TargetEntry
    {
        public RenderTexture2D Gpu;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for ReleaseUnused, emptied after use so that it does not keep dropped engine
    /// objects alive.
    /// </summary>
    private readonly List<object> _stale = [];
    private long _frame;

    /// <summary>
    /// Wraps raylib's own default texture, so Dispose leaves it alone. White leaves a colour
    /// multiplied by it unchanged, which suits materials without a texture.
    /// </summary>
    public Raylib_cs.Texture2D WhiteTexture { get; } = new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % 120 == 0) ReleaseUnused();
    }

    /// <summary>The mesh on the GPU, uploaded now if it is new or changed; false for a mesh that cannot be drawn.</summary>
    public bool TryGetMesh(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry();
            _meshes[mesh] = entry;
        }
        entry.LastUsed = _frame;
        // Version is recorded even when Upload refuses the mesh, so a bad mesh is checked and
        // logged once per version and not on each draw.
        if (entry.Version != mesh.Version)
        {
            if (entry.Uploaded) Raylib.UnloadMesh(entry.Gpu);
            entry.Uploaded = Upload(mesh, out entry.Gpu);
            entry.Version = mesh.Version;
        }
        gpu = entry.Gpu;
        return entry.Uploaded;
    }

    /// <summary>
    /// Checks the mesh before the first allocation, so a refusal leaves nothing to free. Accepted
    /// data is copied into raylib's unmanaged arrays, which UnloadMesh later frees along with the
    /// GPU buffers.
    /// </summary>
    private static bool Upload(EngineMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (positions.Length == 0 || indices.Length < 3) return false;
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh '{mesh.Name}' has {indices.Length} indices, not a multiple of three; it is not drawn.");
            return false;
        }
        foreach (var i in indices)
        {
            // The unsigned comparison catches negative indices too: -1 becomes 4294967295, which
            // is beyond the vertex count.
            if ((uint)i >= (uint)positions.Length)
            {
                Log.Error($"Mesh '{mesh.Name}' has an index {i} outside its {positions.Length} vertices; it is not drawn.");
                return false;
            }
        }
        // Normals and UVs count only when there is one per vertex; otherwise the loop below fills
        // in straight up and (0, 0).
        var normals = mesh.Normals.Length == positions.Length ? mesh.Normals : null;
        var uvs = mesh.UVs.Length == positions.Length ? mesh.UVs : null;

        // raylib indexes with 16 bits; bigger meshes go up as plain triangle lists.
        var indexed = positions.Length <= ushort.MaxValue;
        // A mesh of 70000 vertices and 300000 indices goes up as 300000 vertices without an index
        // buffer, still 100000 triangles. With up to 65535 vertices the highest index is 65534,
        // which fits a ushort.
        var count = indexed ? positions.Length : indices.Length;
        gpu.VertexCount = count;
        gpu.TriangleCount = indices.Length / 3;
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var t = gpu.TexCoordsAs<Vector2>();
        for (int k = 0; k < count; k++)
        {
            // Indexed meshes copy vertex k as it is; expanded ones take the vertex that index k
            // names, so shared vertices are repeated.
            var src = indexed ? k : indices[k];
            v[k] = positions[src];
            n[k] = normals?[src] ?? Vector3.UnitY;
            t[k] = uvs?[src] ?? Vector2.Zero;
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var ix = gpu.IndicesAs<ushort>();
            for (int k = 0; k < indices.Length; k++) ix[k] = (ushort)indices[k];
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>
    /// The GPU texture for an engine texture. Engine pixels go up as they are, top row first; a render
    /// target's picture is stored bottom row first, and <paramref name="bottomUp"/> says so.
    /// </summary>
    public Raylib_cs.Texture2D GetTexture(EngineTexture? texture, out bool bottomUp)
    {
        bottomUp = false;
        switch (texture)
        {
            case EngineTexture2D t2d:
                return GetTexture2D(t2d);
            case EngineRenderTexture rt:
                bottomUp = true;
                return GetTarget(rt).Texture;
            default:
                return WhiteTexture;
        }
    }

    private Raylib_cs.Texture2D GetTexture2D(EngineTexture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry();
            _textures[texture] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Version != texture.Version || entry.Filter != texture.Filter)
        {
            // Pins the pixels so the garbage collector cannot move them while native code reads
            // through the pointer.
            fixed (byte* pixels = texture.Pixels)
            {
                // Pixel changes alone overwrite the existing texture and keep its id. A new entry
                // or a changed filter gets a new texture with a single level, so no mipmaps from
                // an earlier Trilinear setting remain.
                if (entry.Gpu.Id == 0 || entry.Filter != texture.Filter)
                {
                    if (entry.Gpu.Id != 0) Rlgl.UnloadTexture(entry.Gpu.Id);
                    var id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    entry.Gpu = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else
                {
                    Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                }
            }
            // Runs after each upload so the smaller levels match the new pixels, and before
            // SetTextureFilter, which needs to see the mipmap count to apply trilinear filtering.
            if (texture.Filter == EngineFilter.Trilinear) Raylib.GenTextureMipmaps(ref entry.Gpu);
            Raylib.SetTextureFilter(entry.Gpu, texture.Filter switch
            {
                EngineFilter.Point => TextureFilter.Point,
                EngineFilter.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            entry.Version = texture.Version;
            entry.Filter = texture.Filter;
        }
        return entry.Gpu;
    }

    /// <summary>The render target a camera draws into for an engine render texture.</summary>
    public RenderTexture2D GetTarget(EngineRenderTexture texture)
    {
        // A camera drawing into the target and a material showing it both come through here, so
        // either use keeps it from being released.
        if (!_targets.TryGetValue(texture, out var entry))
        {
            entry = new TargetEntry { Gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
            Raylib.SetTextureFilter(entry.Gpu.Texture, TextureFilter.Bilinear);
            _targets[texture] = entry;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    private void ReleaseUnused()
    {
        // At frame 1200 the limit is 600: an entry last used at 599 is released, one used at 600
        // stays. Keys are gathered first and removed afterwards, so no dictionary changes while it
        // is being walked.
        var before = _frame - UnusedFramesBeforeRelease;
        _stale.Clear();
        foreach (var (mesh, e) in _meshes) if (e.LastUsed < before) _stale.Add(mesh);
        foreach (var (tex, e) in _textures) if (e.LastUsed < before) _stale.Add(tex);
        foreach (var (rt, e) in _targets) if (e.LastUsed < before) _stale.Add(rt);
        foreach (var key in _stale)
        {
            switch (key)
            {
                case EngineMesh m:
                    if (_meshes.Remove(m, out var me) && me.Uploaded) Raylib.UnloadMesh(me.Gpu);
                    break;
                case EngineTexture2D t:
                    if (_textures.Remove(t, out var te) && te.Gpu.Id != 0) Rlgl.UnloadTexture(te.Gpu.Id);
                    break;
                case EngineRenderTexture r:
                    if (_targets.Remove(r, out var re)) Raylib.UnloadRenderTexture(re.Gpu);
                    break;
            }
        }
        _stale.Clear();
    }

    /// <summary>
    /// Frees what the entries hold, whatever their age. Clearing the dictionaries leaves a second
    /// call with nothing to free.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Uploaded) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
