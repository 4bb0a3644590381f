using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Desktop;

/// <summary>
/// Builds and uploads the built-in meshes once per window, in GL space (right-handed, counter-clockwise
/// front faces) with the sizes <see cref="PrimitiveType"/> documents. Each round mesh also comes in a
/// coarse version for the shadow map and for things far away, where nobody sees the facets.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[6];
    private readonly Mesh[] _coarse = new Mesh[6];

    public PrimitiveMeshes()
    {
        _meshes[(int)PrimitiveType.Cube] = Upload(Cube());
        _meshes[(int)PrimitiveType.Sphere] = Upload(Sphere(0.5f, 6, 16));
        _meshes[(int)PrimitiveType.Capsule] = Upload(Capsule(0.5f, 2f, 5, 16));
        _meshes[(int)PrimitiveType.Cylinder] = Upload(Cylinder(0.5f, 2f, 16));
        _meshes[(int)PrimitiveType.Plane] = Upload(Plane(10f, 10));
        _meshes[(int)PrimitiveType.Quad] = Upload(Quad());
        _coarse[(int)PrimitiveType.Cube] = _meshes[(int)PrimitiveType.Cube];
        _coarse[(int)PrimitiveType.Sphere] = Upload(Sphere(0.5f, 4, 10));
        _coarse[(int)PrimitiveType.Capsule] = Upload(Capsule(0.5f, 2f, 3, 10));
        _coarse[(int)PrimitiveType.Cylinder] = Upload(Cylinder(0.5f, 2f, 10));
        _coarse[(int)PrimitiveType.Plane] = Upload(Plane(10f, 1));
        _coarse[(int)PrimitiveType.Quad] = _meshes[(int)PrimitiveType.Quad];
    }

    public Mesh this[PrimitiveType type] => _meshes[(int)type];

    /// <summary>The mesh in its coarse version (the same mesh for the cube and the quad).</summary>
    public Mesh Coarse(PrimitiveType type) => _coarse[(int)type];

    public Mesh Get(PrimitiveType type, bool coarse) => coarse ? _coarse[(int)type] : _meshes[(int)type];

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_coarse[i].VaoId != _meshes[i].VaoId) Raylib.UnloadMesh(_coarse[i]);
            Raylib.UnloadMesh(_meshes[i]);
        }
    }

    /// <summary>Vertices, normals and triangles of a mesh before upload.</summary>
    internal sealed class MeshData
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Indices = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            Positions.Add(p);
            Normals.Add(Vector3.Normalize(n));
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }
    }

    private static unsafe Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.Positions.Count, d.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.Positions.Count; i++)
        {
            v[i] = d.Positions[i];
            n[i] = d.Normals[i];
            t[i] = default;
        }
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = checked((ushort)d.Indices[i]);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static MeshData Cube()
    {
        var d = new MeshData();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two edges of the face such that u x v = n: counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = d.Vertex(c - u * 0.5f - w * 0.5f, n);
            int b = d.Vertex(c + u * 0.5f - w * 0.5f, n);
            int e = d.Vertex(c + u * 0.5f + w * 0.5f, n);
            int f = d.Vertex(c - u * 0.5f + w * 0.5f, n);
            d.Triangle(a, b, e);
            d.Triangle(a, e, f);
        }
        return d;
    }

    internal static MeshData Sphere(float radius, int rings, int slices) => Capsule(radius, 2 * radius, rings, slices);

    /// <summary>A capsule along Y (a sphere when the height is twice the radius), total height <paramref name="height"/>.</summary>
    internal static MeshData Capsule(float radius, float height, int ringsPerCap, int slices)
    {
        var d = new MeshData();
        var half = MathF.Max(0, height / 2 - radius);
        // Latitude rows from the top pole to the bottom one; the equator row repeats for the two caps.
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            var a = MathF.PI / 2 * i / ringsPerCap; // 0 at the pole
            rows.Add((half + radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= ringsPerCap; i++)
        {
            var a = MathF.PI / 2 + MathF.PI / 2 * i / ringsPerCap;
            rows.Add((-half + radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        int stride = slices + 1;
        foreach (var (y, r, ny, nr) in rows)
            for (int s = 0; s <= slices; s++)
            {
                var phi = 2 * MathF.PI * s / slices;
                var dir = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                d.Vertex(new Vector3(dir.X * r, y, dir.Z * r), new Vector3(dir.X * nr, ny, dir.Z * nr) + new Vector3(0, 1e-6f, 0));
            }
        for (int row = 0; row < rows.Count - 1; row++)
            for (int s = 0; s < slices; s++)
            {
                int a = row * stride + s, b = a + 1, c = a + stride, e = c + 1;
                // Row 'row' is above row 'row + 1'; phi grows counter-clockwise seen from +Y.
                d.Triangle(a, c, e);
                d.Triangle(a, e, b);
            }
        return d;
    }

    internal static MeshData Cylinder(float radius, float height, int slices)
    {
        var d = new MeshData();
        var h = height / 2;
        for (int s = 0; s <= slices; s++)
        {
            var phi = 2 * MathF.PI * s / slices;
            var dir = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            d.Vertex(dir * radius + new Vector3(0, h, 0), dir);
            d.Vertex(dir * radius - new Vector3(0, h, 0), dir);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, e = a + 3;
            d.Triangle(a, b, e);
            d.Triangle(a, e, c);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = d.Vertex(n * h, n);
            int first = d.Positions.Count;
            for (int s = 0; s <= slices; s++)
            {
                var phi = 2 * MathF.PI * s / slices;
                d.Vertex(new Vector3(MathF.Sin(phi) * radius, sign * h, MathF.Cos(phi) * radius), n);
            }
            for (int s = 0; s < slices; s++)
            {
                if (sign > 0) d.Triangle(centre, first + s, first + s + 1);
                else d.Triangle(centre, first + s + 1, first + s);
            }
        }
        return d;
    }

    /// <summary>A square on XZ facing +Y, split into cells so that per-vertex effects (bending) have vertices to move.</summary>
    internal static MeshData Plane(float size, int cells)
    {
        var d = new MeshData();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                d.Vertex(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY);
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * stride + x, b = a + 1, c = a + stride, e = c + 1;
                d.Triangle(a, c, e);
                d.Triangle(a, e, b);
            }
        return d;
    }

    /// <summary>A 1 m square on XY facing +Z in GL space, which is -Z in the engine's space.</summary>
    internal static MeshData Quad()
    {
        var d = new MeshData();
        var n = Vector3.UnitZ;
        int a = d.Vertex(new Vector3(-0.5f, -0.5f, 0), n);
        int b = d.Vertex(new Vector3(0.5f, -0.5f, 0), n);
        int c = d.Vertex(new Vector3(0.5f, 0.5f, 0), n);
        int e = d.Vertex(new Vector3(-0.5f, 0.5f, 0), n);
        d.Triangle(a, b, c);
        d.Triangle(a, c, e);
        return d;
    }
}
