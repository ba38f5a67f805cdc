using Raylib_cs;

/// <summary>
/// A merged mesh handed straight to Raylib with its default material: the bare loop our renderer is measured
/// against, shared by the benches that draw.
/// </summary>
static class BareMesh
{
    public static unsafe Raylib_cs.Mesh Upload(Lifeline.Runtime.Mesh m)
    {
        var r = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 12));
        r.Normals = (float*)Raylib.MemAlloc((uint)(m.VertexCount * 12));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(m.VertexCount * 4));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * 2));
        for (int i = 0; i < m.VertexCount; i++)
        {
            r.Vertices[i * 3] = m.Vertices[i].X; r.Vertices[i * 3 + 1] = m.Vertices[i].Y; r.Vertices[i * 3 + 2] = m.Vertices[i].Z;
            r.Normals[i * 3] = m.Normals[i].X; r.Normals[i * 3 + 1] = m.Normals[i].Y; r.Normals[i * 3 + 2] = m.Normals[i].Z;
            var c = m.Colors![i];
            r.Colors[i * 4] = c.R8; r.Colors[i * 4 + 1] = c.G8; r.Colors[i * 4 + 2] = c.B8; r.Colors[i * 4 + 3] = 255;
        }
        for (int i = 0; i < m.Indices.Length; i++) r.Indices[i] = (ushort)m.Indices[i];
        Raylib.UploadMesh(ref r, false);
        return r;
    }
}
