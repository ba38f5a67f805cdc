using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>Uploads of runtime textures and meshes, made again only when their version changes.</summary>
internal static unsafe class Gpu
{
    sealed class TextureUpload { public Texture2D Texture; public int Version; public int Width, Height; }
    sealed class MeshUpload { public Raylib_cs.Mesh Mesh; public int Version; }

    sealed class TargetUpload { public RenderTexture2D Target; public int Version; public bool Drawn, Released; public long LastUsed; }

    static readonly List<TextureUpload> textures = new();
    static readonly List<MeshUpload> meshes = new();
    static readonly List<TargetUpload> targets = new();
    static long frame;
    /// <summary>Texture uploads so far: pixels written into the existing GPU texture, and textures made anew.</summary>
    internal static long TextureUpdates, TextureLoads;

    public static RColor ToRaylib(Runtime.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The GPU copy of a texture, uploading it or its changed pixels first.</summary>
    public static Texture2D Texture(Runtime.Texture t)
    {
        if (t.HostHandle is TextureUpload up)
        {
            if (up.Version == t.Version) return up.Texture;
            // Same size (a video's next frame): write into the texture in place; only a new size makes a new one.
            if (up.Width == t.Width && up.Height == t.Height)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(up.Texture, p);
                TextureUpdates++;
                up.Version = t.Version;
                return up.Texture;
            }
            Raylib.UnloadTexture(up.Texture);
            textures.Remove(up);
        }
        var n = new TextureUpload { Version = t.Version, Width = t.Width, Height = t.Height };
        TextureLoads++;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            n.Texture = Raylib.LoadTextureFromImage(img);   // copies the pixels; the image is not ours to free
        }
        Raylib.SetTextureFilter(n.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(n.Texture, TextureWrap.Clamp);
        t.HostHandle = n;
        textures.Add(n);
        return n.Texture;
    }

    /// <summary>The surface to draw a render texture into, made (again) when missing or resized; counts as drawn.</summary>
    public static RenderTexture2D RenderTarget(Runtime.RenderTexture t)
    {
        if (t.HostHandle is TargetUpload up && !up.Released)
        {
            if (up.Version == t.Version) { up.Drawn = true; up.LastUsed = frame; return up.Target; }
            Raylib.UnloadRenderTexture(up.Target);
            targets.Remove(up);
        }
        var n = new TargetUpload { Version = t.Version, Target = Raylib.LoadRenderTexture(t.Width, t.Height), Drawn = true, LastUsed = frame };
        Raylib.SetTextureFilter(n.Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(n.Target.Texture, TextureWrap.Clamp);
        t.HostHandle = n;
        targets.Add(n);
        return n.Target;
    }

    /// <summary>The picture of a render texture, if it has been drawn into at its current size.</summary>
    public static bool TryDrawnTarget(Runtime.RenderTexture t, out Texture2D texture)
    {
        texture = default;
        if (t.HostHandle is not TargetUpload up || up.Released || !up.Drawn) return false;
        if (up.Version != t.Version) return false;
        up.LastUsed = frame;
        texture = up.Target.Texture;
        return true;
    }

    /// <summary>
    /// Once a frame: frees surfaces that nothing drew or showed for <paramref name="idleFrames"/> frames (the previews
    /// of a menu left behind); one that comes back is made again and drawn at once.
    /// </summary>
    public static void ReleaseIdleTargets(int idleFrames)
    {
        frame++;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var up = targets[i];
            if (frame - up.LastUsed < idleFrames) continue;
            Raylib.UnloadRenderTexture(up.Target);
            up.Released = true;
            targets.RemoveAt(i);
        }
    }

    /// <summary>The GPU copy of a mesh (16-bit indices; larger meshes are drawn without indices).</summary>
    public static Raylib_cs.Mesh Mesh(Runtime.Mesh m)
    {
        if (m.HostHandle is MeshUpload up)
        {
            if (up.Version == m.Version) return up.Mesh;
            Release(m);
        }
        var n = new MeshUpload { Version = m.Version, Mesh = Build(m) };
        m.HostHandle = n;
        meshes.Add(n);
        return n.Mesh;
    }

    /// <summary>Frees a mesh's GPU copy (merged scenery that was rebuilt).</summary>
    public static void Release(Runtime.Mesh m)
    {
        if (m.HostHandle is not MeshUpload up) return;
        Raylib.UnloadMesh(up.Mesh);
        meshes.Remove(up);
        m.HostHandle = null;
    }

    static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(T)));

    static Raylib_cs.Mesh Build(Runtime.Mesh m)
    {
        var verts = m.Vertices; var normals = m.Normals; var uvs = m.Uvs; var idx = m.Indices; var cols = m.Colors;
        bool indexed = verts.Length <= ushort.MaxValue;
        int count = indexed ? verts.Length : idx.Length;
        var r = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = idx.Length / 3 };
        r.Vertices = Alloc<float>(count * 3);
        r.Normals = Alloc<float>(count * 3);
        r.TexCoords = Alloc<float>(count * 2);
        if (cols != null) r.Colors = Alloc<byte>(count * 4);
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : idx[Flipped(i)];
            r.Vertices[i * 3] = verts[s].X; r.Vertices[i * 3 + 1] = verts[s].Y; r.Vertices[i * 3 + 2] = verts[s].Z;
            r.Normals[i * 3] = normals[s].X; r.Normals[i * 3 + 1] = normals[s].Y; r.Normals[i * 3 + 2] = normals[s].Z;
            r.TexCoords[i * 2] = uvs[s].X; r.TexCoords[i * 2 + 1] = uvs[s].Y;
            if (cols != null)
            {
                var c = cols[s];
                r.Colors[i * 4] = c.R8; r.Colors[i * 4 + 1] = c.G8; r.Colors[i * 4 + 2] = c.B8; r.Colors[i * 4 + 3] = c.A8;
            }
        }
        if (indexed)
        {
            r.Indices = Alloc<ushort>(idx.Length);
            for (int i = 0; i < idx.Length; i++) r.Indices[i] = (ushort)idx[Flipped(i)];
        }
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>
    /// Our meshes wind clockwise seen from the front, and mirroring the view into GL's space does not change
    /// how a triangle looks on screen; GL takes counter-clockwise as the front, so each triangle goes up as a, c, b.
    /// </summary>
    static int Flipped(int i)
    {
        int corner = i % 3;
        return corner == 0 ? i : i - corner + 3 - corner;
    }

    public static void UnloadAll()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t.Texture);
        foreach (var m in meshes) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in targets) { Raylib.UnloadRenderTexture(t.Target); t.Released = true; }
        textures.Clear(); meshes.Clear(); targets.Clear();
    }
}

/// <summary>A depth-only clear, which rlgl does not offer: straight to the GL library.</summary>
internal static class GlDirect
{
    const uint DepthBufferBit = 0x00000100;
    static bool missing;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void glClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    static extern void glTexParameteri(uint target, uint name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    static extern void glBindFramebuffer(uint target, uint framebuffer);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int Nearest = 0x2600;

    /// <summary>Copies the depth of one square framebuffer into another of the same size and format.</summary>
    public static void CopyDepth(uint from, uint to, int size)
    {
        if (missing) return;
        try
        {
            Rlgl.DrawRenderBatchActive();
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, to);
            glBlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, MinFilter = 0x2801, MagFilter = 0x2800;
    const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203, Linear = 0x2601;

    /// <summary>Makes a depth texture compare in the sampler with bilinear filtering; false where GL cannot be reached.</summary>
    public static bool CompareDepth(uint texture)
    {
        if (missing) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }

    /// <summary>Clears the depth buffer; false where the GL library cannot be reached.</summary>
    public static bool ClearDepth()
    {
        if (missing) return false;
        try { Rlgl.DrawRenderBatchActive(); glClear(DepthBufferBit); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }
}
