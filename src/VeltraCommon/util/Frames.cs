using System.Numerics;
using Veltra.Engine.Graphics;

namespace VeltraCommon.Util;

/// <summary>One picture of a sheet, in the packing tool's top-left pixel coordinates. Missing keys stay zero.</summary>
public class Frames
{
    public string name;
    public Rect frame;
    public Vector2 offset;
    public bool rotated;
    public Rect sourceColorRect;
    public Vector2 sourceSize;
}
