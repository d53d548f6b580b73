using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Bench.Skeletal;

/// <summary>
/// The irreducible arithmetic of a skeleton frame: for every bone a local matrix from its angle,
/// position and scale times its parent's, and the four corners of its region through that matrix into
/// screen vertices, for as many skeletons and bones as the crowd, into reused arrays.
/// </summary>
internal sealed class BareSkeletonMath
{
    private readonly int[] _parents = new int[SkeletonCrowd.BoneCount];
    private readonly Matrix3x2[] _world = new Matrix3x2[SkeletonCrowd.BoneCount];
    private readonly Vector2[] _corners = { new(0, 2), new(12, 2), new(12, -2), new(0, -2) };
    private readonly DrawVertex[] _vertices = new DrawVertex[SkeletonCrowd.Count * SkeletonCrowd.BoneCount * 4];
    private float _time;

    public BareSkeletonMath()
    {
        for (var i = 0; i < _parents.Length; i++)
            _parents[i] = (i - 1) / 2;
    }

    public DrawVertex[] Compute()
    {
        _time += 1f / 60;
        var v = 0;
        for (var s = 0; s < SkeletonCrowd.Count; s++)
        {
            var place = Matrix3x2.CreateTranslation(60 + s % 10 * 120, 100 + s / 10 * 120) * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, 720);
            for (var b = 0; b < _world.Length; b++)
            {
                var (sin, cos) = MathF.SinCos((b * 7 % 60 - 30 + 20 * (_time % 1f)) * (MathF.PI / 180f));
                var local = new Matrix3x2(cos, sin, -sin, cos, 12, 0);
                _world[b] = b == 0 ? local : local * _world[_parents[b]];
                var toScreen = _world[b] * place;
                foreach (var corner in _corners)
                    _vertices[v++] = new DrawVertex(Vector2.Transform(corner, toScreen), Vector2.Zero, Color.White);
            }
        }
        return _vertices;
    }
}
