namespace Quillmere.Engine.Tests.Physics;

/// <summary>Mesh colliders laid over a square grid for the query tests: two triangles a cell, wound alike.</summary>
internal static class GridMesh
{
    /// <summary>A mesh of cells × cells squares on <paramref name="go"/>, each grid point where <paramref name="vertex"/>(x, z) puts it.</summary>
    public static MeshCollider Add(GameObject go, int cells, Func<int, int, Vector3> vertex)
    {
        int row = cells + 1;
        var vertices = new Vector3[row * row];
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
            vertices[z * row + x] = vertex(x, z);
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * row + x, b = a + row, c = b + 1, d = a + 1;
            triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
            triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
        }
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetTriangles(vertices, triangles);
        return mesh;
    }
}
