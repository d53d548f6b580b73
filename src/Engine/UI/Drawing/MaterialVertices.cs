/*
 * Bakes the material into new vertex or glyph copies, leaving the given command untouched. Quads
 * and triangles go through the private overload, which tints and places each vertex.
 */
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>Puts a material's tint and texture placement into the vertices of a draw command, so every backend draws it the same.</summary>
internal static class MaterialVertices
{
    public static DrawCommand Apply(DrawCommand command, MaterialState material)
    {
        // A default material changes nothing, so the same command instance goes back without
        // copying.
        if (material == MaterialState.Default)
            return command;
        // Glyphs carry no texture coordinates, so text takes only the tint; other kinds of command
        // pass through unchanged.
        return command switch
        {
            QuadsDraw quads => quads with { Vertices = Apply(quads.Vertices, material) },
            TrianglesDraw triangles => triangles with { Vertices = Apply(triangles.Vertices, material) },
            TextDraw text => text with { Glyphs = text.Glyphs.Select(g => g with { Color = g.Color * material.Tint }).ToArray() },
            _ => command,
        };
    }

    private static DrawVertex[] Apply(IReadOnlyList<DrawVertex> vertices, MaterialState material)
    {
        var result = new DrawVertex[vertices.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var v = vertices[i];
            result[i] = v with { Color = v.Color * material.Tint, Uv = material.TransformUv(v.Uv) };
        }
        return result;
    }
}
