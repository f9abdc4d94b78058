using Engine.Diagnostics;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;
using ETexture = Engine.Rendering.Texture;
using ETexture2D = Engine.Rendering.Texture2D;
using ERenderTexture = Engine.Rendering.RenderTexture;

namespace Desktop;

/// <summary>
/// The GPU copies of the engine's meshes and textures. Each is uploaded on first use and again only
/// when its version changed; copies unused for a while are freed.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    // Raylib meshes index with 16 bits, so a large sub-mesh is cut into chunks of at most this many vertices.
    const int MaxChunkVertices = 65535;
    const int EvictAfterFrames = 600;

    // What every GPU copy keeps: the engine version it was made from and the frame it was last drawn.
    abstract class GpuCopy
    {
        public int Version;
        public int LastUsed;
    }

    sealed class GpuMesh : GpuCopy
    {
        public int Topology;
        public int VertexCount;
        public bool HasColors;
        // For each sub-mesh, whether every vertex colour its triangles use has an alpha of 1 (none
        // given: Raylib's white), for the mesh's version in OpaqueVersion.
        public bool[] OpaqueColors = [];
        public int OpaqueVersion = -1;
        public readonly List<(int SubMesh, Mesh Mesh)> Chunks = [];
        // For each chunk, the engine vertex behind each of its vertices, so moved vertices can be
        // written into the existing buffers.
        public readonly List<int[]> Sources = [];
    }

    sealed class GpuTexture : GpuCopy
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        // Whether every texel's alpha is 1 (unknown for a target: false).
        public bool Opaque;
        // Whether a camera has drawn into the target since it was made.
        public bool HasContent;
        public Engine.Rendering.FilterMode Filter = (Engine.Rendering.FilterMode)(-1);
        public Engine.Rendering.TextureWrapMode Wrap = (Engine.Rendering.TextureWrapMode)(-1);
    }

    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> scratch = [];
    int frame;

    /// <summary>Raylib's white 1×1 texture, used when a material has none.</summary>
    public Texture2D White { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>
    /// The GPU chunks of <paramref name="mesh"/>, uploading it first when it is new or changed; empty for
    /// an empty or broken mesh. A mesh whose vertices moved but kept their triangles and attributes (a
    /// deformed mesh such as cloth) is written into its existing buffers.
    /// </summary>
    public List<(int SubMesh, Mesh Mesh)> GetMesh(EMesh mesh)
    {
        var g = Entry(meshes, mesh);
        if (g.Version != mesh.Version)
        {
            bool inPlace = g.Chunks.Count > 0 && g.Topology == mesh.TopologyVersion && g.VertexCount == mesh.VertexCount &&
                g.HasColors == (mesh.Colors.Length == mesh.VertexCount && mesh.VertexCount > 0);
            g.Version = mesh.Version;
            g.Topology = mesh.TopologyVersion;
            try
            {
                if (inPlace)
                {
                    Update(mesh, g);
                    InPlaceUpdates++;
                }
                else
                {
                    Unload(g);
                    Upload(mesh, g);
                    Uploads++;
                }
            }
            catch (Exception e)
            {
                Unload(g);
                Log.Exception(e, $"uploading {mesh}");
            }
        }
        return g.Chunks;
    }

    // The copy of key, made (with no version yet) on first use, and marked used this frame.
    TCopy Entry<TKey, TCopy>(Dictionary<TKey, TCopy> copies, TKey key) where TKey : notnull where TCopy : GpuCopy, new()
    {
        if (!copies.TryGetValue(key, out var g))
        {
            g = new TCopy { Version = -1 };
            copies[key] = g;
        }
        g.LastUsed = frame;
        return g;
    }

    /// <summary>
    /// Whether every vertex colour that sub-mesh <paramref name="subMesh"/> of <paramref name="mesh"/>
    /// draws with has an alpha of 1 (true for a mesh without colours, which draws white).
    /// </summary>
    public bool HasOpaqueColors(EMesh mesh, int subMesh)
    {
        var g = Entry(meshes, mesh);
        if (g.OpaqueVersion != mesh.Version)
        {
            g.OpaqueVersion = mesh.Version;
            if (g.OpaqueColors.Length != mesh.SubMeshCount)
                g.OpaqueColors = new bool[mesh.SubMeshCount];
            var col = mesh.Colors;
            bool hasColors = col.Length == mesh.VertexCount && col.Length > 0;
            for (int s = 0; s < g.OpaqueColors.Length; s++)
            {
                bool opaque = true;
                if (hasColors)
                    foreach (int i in mesh.GetTriangles(s))
                        if ((uint)i < (uint)col.Length && Engine.Rendering.Color.ToByte(col[i].A) != 255)
                        {
                            opaque = false;
                            break;
                        }
                g.OpaqueColors[s] = opaque;
            }
        }
        return (uint)subMesh < (uint)g.OpaqueColors.Length && g.OpaqueColors[subMesh];
    }

    /// <summary>How many meshes were uploaded whole, and how many updated in their buffers (for measurements).</summary>
    public int Uploads { get; private set; }

    /// <inheritdoc cref="Uploads"/>
    public int InPlaceUpdates { get; private set; }

    static void Unload(GpuMesh g)
    {
        foreach (var (_, m) in g.Chunks)
            Raylib.UnloadMesh(m);
        g.Chunks.Clear();
        g.Sources.Clear();
    }

    // Scratch for cutting sub-meshes into chunks; main thread only.
    static readonly Dictionary<int, int> chunkMap = [];
    static readonly List<int> chunkVerts = [];
    static readonly List<ushort> chunkIdx = [];

    static void Upload(EMesh mesh, GpuMesh g)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length, hasCol = col.Length == v.Length && col.Length > 0;
        g.VertexCount = v.Length;
        g.HasColors = hasCol;
        var map = chunkMap;
        map.Clear();
        chunkVerts.Clear();
        chunkIdx.Clear();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            map.Clear();
            chunkVerts.Clear();
            chunkIdx.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (chunkVerts.Count > MaxChunkVertices - 3)
                {
                    g.Chunks.Add((s, Build(v, n, uv, col, hasN, hasUv, hasCol, chunkVerts, chunkIdx, mesh.IsDynamic)));
                    g.Sources.Add([.. chunkVerts]);
                    map.Clear();
                    chunkVerts.Clear();
                    chunkIdx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[i + k];
                    if ((uint)src >= (uint)v.Length)
                        throw new InvalidOperationException($"index {src} is out of range for {v.Length} vertices");
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = chunkVerts.Count;
                        map[src] = dst;
                        chunkVerts.Add(src);
                    }
                    chunkIdx.Add((ushort)dst);
                }
            }
            if (chunkIdx.Count > 0)
            {
                g.Chunks.Add((s, Build(v, n, uv, col, hasN, hasUv, hasCol, chunkVerts, chunkIdx, mesh.IsDynamic)));
                g.Sources.Add([.. chunkVerts]);
            }
        }
    }

    // Writes the moved positions, normals, texture coordinates and colours into the chunks' own
    // copies and sends those to their buffers.
    static void Update(EMesh mesh, GpuMesh g)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length;
        for (int c = 0; c < g.Chunks.Count; c++)
        {
            var m = g.Chunks[c].Mesh;
            var src = g.Sources[c];
            WriteVertices(m, v, n, uv, col, hasN, hasUv, g.HasColors, src);
            int count = src.Length;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, count * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, count * 3 * sizeof(float), 0);
            if (g.HasColors)
                Raylib.UpdateMeshBuffer(m, 3, m.Colors, count * 4, 0);
        }
    }

    static Mesh Build(System.Numerics.Vector3[] v, System.Numerics.Vector3[] n, System.Numerics.Vector2[] uv, Engine.Rendering.Color[] col,
        bool hasN, bool hasUv, bool hasCol, List<int> verts, List<ushort> idx, bool dynamic)
    {
        var m = new Mesh(verts.Count, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (hasCol)
            m.AllocColors();
        WriteVertices(m, v, n, uv, col, hasN, hasUv, hasCol, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        ushort* pi = m.Indices;
        for (int i = 0; i < idx.Count; i++)
            pi[i] = idx[i];
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    // Writes the engine vertices behind a chunk's vertices (sources[i] for vertex i) into the chunk's
    // own arrays; a missing normal stands up, a missing texture coordinate is zero.
    static void WriteVertices(Mesh m, System.Numerics.Vector3[] v, System.Numerics.Vector3[] n, System.Numerics.Vector2[] uv,
        Engine.Rendering.Color[] col, bool hasN, bool hasUv, bool hasCol, ReadOnlySpan<int> sources)
    {
        float* pv = m.Vertices, pn = m.Normals, pt = m.TexCoords;
        byte* pc = m.Colors;
        for (int i = 0; i < sources.Length; i++)
        {
            int s = sources[i];
            pv[i * 3] = v[s].X; pv[i * 3 + 1] = v[s].Y; pv[i * 3 + 2] = v[s].Z;
            var nn = hasN ? n[s] : System.Numerics.Vector3.UnitY;
            pn[i * 3] = nn.X; pn[i * 3 + 1] = nn.Y; pn[i * 3 + 2] = nn.Z;
            var t = hasUv ? uv[s] : default;
            pt[i * 2] = t.X; pt[i * 2 + 1] = t.Y;
            if (hasCol)
            {
                var c = col[s];
                pc[i * 4] = Engine.Rendering.Color.ToByte(c.R);
                pc[i * 4 + 1] = Engine.Rendering.Color.ToByte(c.G);
                pc[i * 4 + 2] = Engine.Rendering.Color.ToByte(c.B);
                pc[i * 4 + 3] = Engine.Rendering.Color.ToByte(c.A);
            }
        }
    }

    /// <summary>The GPU texture of an engine texture (uploaded or re-uploaded as needed); white for null or released ones.</summary>
    public Texture2D GetTexture(ETexture? texture)
    {
        if (texture is null || texture.IsReleased)
        {
            if (texture is not null && textures.Remove(texture, out var dead))
                Free(dead);
            return White;
        }
        var g = Entry(textures, texture);
        if (g.Version != texture.Version)
        {
            Refresh(texture, g);
            g.Version = texture.Version;
        }
        if (g.Filter != texture.FilterMode)
        {
            g.Filter = texture.FilterMode;
            Raylib.SetTextureFilter(g.Texture, texture.FilterMode switch
            {
                Engine.Rendering.FilterMode.Point => TextureFilter.Point,
                _ => TextureFilter.Bilinear,
            });
        }
        if (g.Wrap != texture.WrapMode)
        {
            g.Wrap = texture.WrapMode;
            Raylib.SetTextureWrap(g.Texture, texture.WrapMode switch
            {
                Engine.Rendering.TextureWrapMode.Clamp => TextureWrap.Clamp,
                Engine.Rendering.TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                _ => TextureWrap.Repeat,
            });
        }
        return g.Texture;
    }

    /// <summary>
    /// Whether every texel of <paramref name="texture"/> (uploaded first as needed) has an alpha of 1:
    /// true for none (white), false for a camera's target, whose alpha a camera draws.
    /// </summary>
    public bool IsOpaque(ETexture? texture)
    {
        GetTexture(texture);
        if (texture is null || texture.IsReleased)
            return true;
        return textures.TryGetValue(texture, out var g) && !g.IsTarget && g.Opaque;
    }

    static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255)
                return false;
        return true;
    }

    /// <summary>The framebuffer a camera draws into for <paramref name="target"/>, created or resized as needed.</summary>
    public RenderTexture2D GetTarget(ERenderTexture target)
    {
        GetTexture(target);
        var g = textures[target];
        g.HasContent = true;
        return g.Target;
    }

    /// <summary>
    /// Whether <paramref name="target"/> holds a picture: a camera drew into its current framebuffer
    /// (false for a new or resized one, or one that has never been asked for).
    /// </summary>
    public bool HasPicture(ERenderTexture target) =>
        !target.IsReleased && textures.TryGetValue(target, out var g) && g.IsTarget && g.HasContent &&
        g.Version == target.Version && g.Target.Texture.Width == target.Width && g.Target.Texture.Height == target.Height;

    void Refresh(ETexture texture, GpuTexture g)
    {
        if (texture is ETexture2D t)
        {
            g.Opaque = AllOpaque(t.RawPixels);
            if (g.Texture.Id != 0 && !g.IsTarget && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
            {
                fixed (byte* p = t.RawPixels)
                    Raylib.UpdateTexture(g.Texture, p);
                return;
            }
            Free(g);
            fixed (byte* p = t.RawPixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib.LoadTextureFromImage(image);
            }
            g.IsTarget = false;
        }
        else if (texture is ERenderTexture rt)
        {
            if (g.IsTarget && g.Target.Texture.Width == rt.Width && g.Target.Texture.Height == rt.Height)
                return;
            Free(g);
            g.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            g.Texture = g.Target.Texture;
            g.IsTarget = true;
            g.HasContent = false;
        }
        g.Filter = (Engine.Rendering.FilterMode)(-1);
        g.Wrap = (Engine.Rendering.TextureWrapMode)(-1);
    }

    static void Free(GpuTexture g)
    {
        if (g.IsTarget && g.Target.Id != 0)
            Raylib.UnloadRenderTexture(g.Target);
        else if (g.Texture.Id != 0)
            Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        g.Target = default;
        g.IsTarget = false;
    }

    /// <summary>Advances the frame count and every few seconds frees copies nothing drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictAfterFrames != 0)
            return;
        Evict(meshes, Unload);
        Evict(textures, Free);
    }

    // Frees and forgets the copies nothing drew for longer than EvictAfterFrames.
    void Evict<TKey, TCopy>(Dictionary<TKey, TCopy> copies, Action<TCopy> free) where TKey : notnull where TCopy : GpuCopy
    {
        scratch.Clear();
        foreach (var (k, g) in copies)
            if (frame - g.LastUsed > EvictAfterFrames)
                scratch.Add(k);
        foreach (var k in scratch)
        {
            free(copies[(TKey)k]);
            copies.Remove((TKey)k);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values)
            Unload(g);
        foreach (var g in textures.Values)
            Free(g);
        meshes.Clear();
        textures.Clear();
    }
}
