/*
 * Copies a MeshData into native arrays that raylib allocates, uploads them, and returns the mesh
 * for the caller to unload.
 */
using System.Numerics;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>Uploads CPU meshes to the GPU. raylib owns the copies it is given and frees them in UnloadMesh.</summary>
public static class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<Color>();
        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            t[i] = data.TexCoords[i];
            var col = data.Colors[i];
            c[i] = new Color(col.R, col.G, col.B, col.A);
        }
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = data.Indices[i];
        // Passing false asks for static buffers; the call writes the buffer ids into the mesh, so
        // it must come before the return.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
