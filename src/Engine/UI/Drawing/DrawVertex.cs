using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>A corner of a drawn quad: screen position, texture coordinate (v from the top row) and colour.</summary>
public readonly record struct DrawVertex(Vector2 Position, Vector2 Uv, Color Color);
