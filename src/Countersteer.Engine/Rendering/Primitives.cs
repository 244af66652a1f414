using System.Numerics;

namespace Countersteer.Engine;

/// <summary>Simple shared shapes for scenery and placeholders.</summary>
public static class Primitives
{
    /// <summary>A 1×1×1 box centred on the origin, with flat normals and a 0..1 uv square on every face.</summary>
    public static Mesh UnitBox()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in normals)
        {
            // u × w = f keeps the engine's clockwise front faces.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            u *= 0.5f; w *= 0.5f;
            var c = f * 0.5f;
            int b = v.Count;
            v.AddRange([c - u - w, c + u - w, c + u + w, c - u + w]);
            n.AddRange([f, f, f, f]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("Box") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }
}
