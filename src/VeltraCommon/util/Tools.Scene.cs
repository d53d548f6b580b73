using System.Numerics;
using Veltra.Engine;

namespace VeltraCommon.Util;

/// <summary>Scene-path, id and vector helpers.</summary>
public static partial class Tools
{
    private static int maxId = 1;

    /// <summary>"/" + name for the object and each ancestor below <paramref name="root"/> (the whole way up when it is missing).</summary>
    public static string getGameObjectPath(SceneObject obj, SceneObject root)
    {
        if (obj is null)
            return "";
        var path = "/" + obj.Name;
        for (var node = obj; node.Parent != null && !ReferenceEquals(node.Parent, root); node = node.Parent)
            path = "/" + node.Parent.Name + path;
        return path;
    }

    /// <summary>The product of the local scales of the object and all its ancestors; (1, 1, 1) for a missing object.</summary>
    public static Vector3 getTotalScale(SceneObject t)
    {
        var scale = Vector3.One;
        for (var node = t; !EngineObject.IsMissing(node); node = node.Parent)
            scale *= node.LocalScale;
        return scale;
    }

    /// <summary>1, 2, 3, … over the process; not locked.</summary>
    public static int getMaxId() => maxId++;

    public static float clamp(float v, float lower, float upper) => v > upper ? upper : v < lower ? lower : v;

    public static Vector3 xz(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>from + (to − from) × fac, with <paramref name="fac"/> not limited to 0 … 1.</summary>
    public static Vector3 lerp(Vector3 from, Vector3 to, float fac) => from + (to - from) * fac;

    /// <summary><paramref name="v"/> minus its projection onto <paramref name="n"/>.</summary>
    public static Vector3 getPerpendicular(Vector3 v, Vector3 n)
    {
        var lengthSquared = n.LengthSquared();
        var projection = lengthSquared < float.Epsilon ? Vector3.Zero : n * (Vector3.Dot(v, n) / lengthSquared);
        return v - projection;
    }
}
