using System.Numerics;

namespace Lifeline.Runtime;

public enum PrimitiveShape { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>
/// Triangles in object space: positions, normals, texture coordinates and indices (three per triangle,
/// wound clockwise seen from the front). Hosts upload it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    public int[] Indices { get; private set; } = Array.Empty<int>();
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get; private set; }
    public Bounds Bounds { get; private set; } = Bounds.Empty;
    /// <summary>Bumped on every change, so hosts know when to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Set by a host to keep its own upload of this mesh.</summary>
    public object? HostHandle { get; set; }

    public Mesh(string name = "") { Name = name; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the whole mesh. Missing normals are worked out from the triangles; missing uvs are zero.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));
        Vertices = vertices;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
        if (normals != null) Normals = normals; else { Normals = new Vector3[vertices.Length]; ComputeNormals(); }
        MarkChanged();
    }

    /// <summary>Sets per-vertex colours (null clears them).</summary>
    public void SetColors(Color[]? colors)
    {
        if (colors != null && colors.Length != Vertices.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        Colors = colors;
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        if (Normals.Length != Vertices.Length) Normals = new Vector3[Vertices.Length];
        ComputeNormals();
        MarkChanged();
    }

    void ComputeNormals()
    {
        Array.Clear(Normals);
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out.
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < Normals.Length; i++)
            Normals[i] = Normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(Normals[i]) : Vector3.UnitY;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        var b = Bounds.Empty;
        foreach (var v in Vertices) b = b.Encapsulate(v);
        Bounds = b;
        Version++;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---------------------------------------------------------------- primitives

    static readonly Dictionary<PrimitiveShape, Mesh> shared = new();

    /// <summary>A shared unit primitive (box 1×1×1, cylinder and capsule of diameter 1 and height 2, sphere of diameter 1, plane 10×10). Do not edit it.</summary>
    public static Mesh Primitive(PrimitiveShape shape)
    {
        lock (shared)
        {
            if (shared.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                PrimitiveShape.Box => CreateBox(Vector3.One),
                PrimitiveShape.Cylinder => CreateCylinder(0.5f, 2f, 24),
                PrimitiveShape.Sphere => CreateSphere(0.5f, 24, 16),
                PrimitiveShape.Capsule => CreateCapsule(0.5f, 2f, 24, 8),
                PrimitiveShape.Plane => CreatePlane(10f, 10f, 1),
                _ => throw new ArgumentOutOfRangeException(nameof(shape)),
            };
            m.Name = shape.ToString();
            shared[shape] = m;
            return m;
        }
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder(24, 36);
        // Each face: normal, and two axes (u right, v up as seen from outside).
        // Left-handed: seen from outside, right = up × (−normal).
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h; var du = u * h; var dv = v * h;
            int s = b.Vertex(c - du - dv, n, new Vector2(0, 1));
            b.Vertex(c - du + dv, n, new Vector2(0, 0));
            b.Vertex(c + du + dv, n, new Vector2(1, 0));
            b.Vertex(c + du - dv, n, new Vector2(1, 1));
            b.Quad(s, s + 1, s + 2, s + 3);
        }
    }

    /// <summary>A flat plane on y = 0 facing up, centred on the origin.</summary>
    public static Mesh CreatePlane(float width, float depth, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var b = new Builder((divisions + 1) * (divisions + 1), divisions * divisions * 6);
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float fx = x / (float)divisions, fz = z / (float)divisions;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, 1 - fz));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int i = z * row + x;
                // Seen from above (+y): bottom-left, top-left, top-right, bottom-right is clockwise.
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A cylinder along y, centred on the origin, with caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2 + 2, segments * 12);
        float h = height * 0.5f;
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2(i / (float)segments, 1));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int s = side + i * 2;
            // Angle grows clockwise seen from above, so the next column lies to the left seen from outside.
            b.Quad(s, s + 2, s + 3, s + 1);
        }
        Cap(b, radius, h, Vector3.UnitY, segments);
        Cap(b, radius, -h, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float sx = MathF.Sin(a), cz = MathF.Cos(a);
            b.Vertex(new Vector3(sx * radius, y, cz * radius), n, new Vector2(0.5f + sx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int p = centre + 1 + i;
            if (n.Y > 0) b.Triangle(centre, p, p + 1); else b.Triangle(centre, p + 1, p);
        }
    }

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius, int segments = 24, int rings = 16) =>
        CreateCapsule(radius, radius * 2, segments, Math.Max(2, rings / 2), "Sphere");

    /// <summary>A capsule along y: a cylinder of <paramref name="height"/> overall with half-sphere ends.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 24, int ringsPerCap = 8) =>
        CreateCapsule(radius, height, segments, ringsPerCap, "Capsule");

    static Mesh CreateCapsule(float radius, float height, int segments, int ringsPerCap, string name)
    {
        segments = Math.Max(3, segments);
        ringsPerCap = Math.Max(1, ringsPerCap);
        float half = MathF.Max(0, height * 0.5f - radius);
        // Latitude rings from the top pole to the bottom pole; the equator is doubled when there is a straight part.
        var lat = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float t = i / (float)ringsPerCap * MathF.PI / 2;
            lat.Add((half + MathF.Cos(t) * radius, MathF.Sin(t) * radius, MathF.Cos(t), MathF.Sin(t)));
        }
        for (int i = half > 0 ? 0 : 1; i <= ringsPerCap; i++)
        {
            float t = MathF.PI / 2 + i / (float)ringsPerCap * MathF.PI / 2;
            lat.Add((-half + MathF.Cos(t) * radius, MathF.Sin(t) * radius, MathF.Cos(t), MathF.Sin(t)));
        }
        var b = new Builder(lat.Count * (segments + 1), (lat.Count - 1) * segments * 6);
        float totalH = half * 2 + radius * 2;
        for (int r = 0; r < lat.Count; r++)
        {
            var (y, rr, ny, nr) = lat[r];
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Vertex(dir * rr + new Vector3(0, y, 0), Vector3.Normalize(dir * nr + new Vector3(0, ny, 0)),
                    new Vector2(s / (float)segments, totalH > 0 ? 1 - (y + totalH / 2) / totalH : 0));
            }
        }
        int row = segments + 1;
        for (int r = 0; r + 1 < lat.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int top = r * row + s, bottom = (r + 1) * row + s;
                b.Quad(bottom, bottom + 1, top + 1, top);
            }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles for meshes built in code.</summary>
    public sealed class Builder
    {
        readonly List<Vector3> positions;
        readonly List<Vector3> normals;
        readonly List<Vector2> uvs;
        readonly List<int> indices;
        List<Color>? colors;

        public Builder(int vertexCapacity = 64, int indexCapacity = 96)
        {
            positions = new(vertexCapacity); normals = new(vertexCapacity); uvs = new(vertexCapacity); indices = new(indexCapacity);
        }

        public int Count => positions.Count;

        public void Clear() { positions.Clear(); normals.Clear(); uvs.Clear(); indices.Clear(); colors = null; }

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position); normals.Add(normal); uvs.Add(uv);
            colors?.Add(Color.White);
            return positions.Count - 1;
        }

        /// <summary>A triangle wound clockwise seen from its front.</summary>
        public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        /// <summary>A quad of four corners in clockwise order seen from its front.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>Appends another mesh moved by <paramref name="transform"/>.</summary>
        public void Append(Mesh mesh, in Matrix4x4 transform) => Append(mesh, transform, Color.White);

        /// <summary>Appends another mesh moved by <paramref name="transform"/>, its vertex colours multiplied by <paramref name="tint"/>.</summary>
        public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
        {
            int start = positions.Count;
            if (colors == null && (tint != Color.White || mesh.Colors != null))
            {
                colors = new List<Color>(Math.Max(positions.Capacity, 16));
                for (int i = 0; i < start; i++) colors.Add(Color.White);
            }
            if (colors != null)
            {
                var src = mesh.Colors;
                for (int i = 0; i < mesh.Vertices.Length; i++) colors.Add(src == null ? tint : src[i] * tint);
            }
            Matrix4x4.Invert(transform, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                positions.Add(Vector3.Transform(mesh.Vertices[i], transform));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalM);
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mesh.Uvs[i]);
            }
            // A mirroring transform turns the winding inside out.
            bool flip = transform.GetDeterminant() < 0;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                indices.Add(start + idx[i]);
                indices.Add(start + (flip ? idx[i + 2] : idx[i + 1]));
                indices.Add(start + (flip ? idx[i + 1] : idx[i + 2]));
            }
        }

        public Mesh Build(string name = "")
        {
            var m = new Mesh(name);
            m.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
            if (colors != null) m.SetColors(colors.ToArray());
            return m;
        }
    }
}
