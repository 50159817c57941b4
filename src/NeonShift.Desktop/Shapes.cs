using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The meshes of the shapes a renderer may ask for, each about a unit across and centred on its origin
/// like the unit box: the cone, the ring, the diamond and the hexagonal prism are built here with flat
/// faces, wound to face outwards.
/// </summary>
internal static class Shapes
{
    public static Mesh Build(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => GenMeshSphere(0.5f, 16, 24),
        MeshKind.Cone => FromTriangles(Cone(12), _ => Vector3.Zero),
        MeshKind.Ring => FromTriangles(Ring(0.34f, 0.14f, 20, 8), TubeCentre(0.34f)),
        MeshKind.Diamond => FromTriangles(Diamond(), _ => Vector3.Zero),
        MeshKind.HexPrism => FromTriangles(Prism(6), _ => Vector3.Zero),
        _ => GenMeshCube(1, 1, 1),
    };

    /// <summary>An upright cone: a disc of radius 0.5 at the bottom, the tip at the top.</summary>
    private static List<Vector3> Cone(int sides)
    {
        var t = new List<Vector3>();
        var tip = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            var a = Around(i, sides, 0.5f, -0.5f);
            var b = Around(i + 1, sides, 0.5f, -0.5f);
            t.AddRange(new[] { a, b, tip, b, a, bottom });
        }
        return t;
    }

    /// <summary>A prism standing on one of its n-gon faces.</summary>
    private static List<Vector3> Prism(int sides)
    {
        var t = new List<Vector3>();
        var top = new Vector3(0, 0.3f, 0);
        var bottom = new Vector3(0, -0.3f, 0);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Around(i, sides, 0.5f, -0.3f);
            var b0 = Around(i + 1, sides, 0.5f, -0.3f);
            var a1 = Around(i, sides, 0.5f, 0.3f);
            var b1 = Around(i + 1, sides, 0.5f, 0.3f);
            t.AddRange(new[] { a0, b0, b1, a0, b1, a1, a1, b1, top, b0, a0, bottom });
        }
        return t;
    }

    /// <summary>Two square pyramids base to base, a little taller than wide.</summary>
    private static List<Vector3> Diamond()
    {
        var t = new List<Vector3>();
        var up = new Vector3(0, 0.6f, 0);
        var down = new Vector3(0, -0.6f, 0);
        for (int i = 0; i < 4; i++)
        {
            var a = Around(i, 4, 0.42f, 0);
            var b = Around(i + 1, 4, 0.42f, 0);
            t.AddRange(new[] { a, b, up, b, a, down });
        }
        return t;
    }

    /// <summary>A ring standing upright (a torus about the z axis).</summary>
    private static List<Vector3> Ring(float radius, float tube, int segments, int sides)
    {
        var t = new List<Vector3>();
        Vector3 P(int i, int j)
        {
            float u = MathF.Tau * i / segments, v = MathF.Tau * j / sides;
            float r = radius + tube * MathF.Cos(v);
            return new Vector3(r * MathF.Cos(u), r * MathF.Sin(u), tube * MathF.Sin(v));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
                t.AddRange(new[] { P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j), P(i + 1, j + 1), P(i, j + 1) });
        return t;
    }

    /// <summary>The point of the ring's core circle nearest to a point: what "outwards" means on a tube.</summary>
    private static Func<Vector3, Vector3> TubeCentre(float radius) => p =>
    {
        var flat = new Vector2(p.X, p.Y);
        return flat.LengthSquared() < 1e-8f ? Vector3.Zero : new Vector3(Vector2.Normalize(flat) * radius, 0);
    };

    private static Vector3 Around(int i, int n, float r, float y)
    {
        float a = MathF.Tau * i / n;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    /// <summary>Uploads a triangle list with one normal per face, each triangle turned to face away from its inside.</summary>
    private static Mesh FromTriangles(List<Vector3> tris, Func<Vector3, Vector3> inside)
    {
        int n = tris.Count;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < n; i += 3)
        {
            Vector3 a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var normal = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            if (Vector3.Dot(normal, centroid - inside(centroid)) < 0) { (b, c) = (c, b); normal = -normal; }
            normal = Vector3.Normalize(normal);
            v[i] = a; v[i + 1] = b; v[i + 2] = c;
            normals[i] = normals[i + 1] = normals[i + 2] = normal;
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
