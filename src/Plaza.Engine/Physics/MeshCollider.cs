using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plaza.Engine.Logging;
using Plaza.Engine.Rendering;

namespace Plaza.Engine.Physics;

/// <summary>
/// The triangles of a mesh, for static geometry (or a kinematic body). Triangles are solid from their front
/// side only (counter-clockwise seen from outside, as the mesh builders make them). A dynamic body ignores it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; Changed(); }
    }

    internal override void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        if (mesh is null || mesh.TriangleCount == 0) return;
        if (dynamicBody)
        {
            // A triangle soup has no volume to give a falling body a mass.
            Log.Write("MeshCollider on " + Node.Name + " ignored: mesh colliders are for static or kinematic bodies");
            return;
        }
        Vector3 offset = Center * scale;
        var vertices = new JVector[mesh.VertexCount];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = mesh.Positions[i] * scale + offset;
        var triangles = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
        foreach (TriangleShape triangle in TriangleShape.CreateAllShapes(triangles)) into.Add(triangle);
    }
}
