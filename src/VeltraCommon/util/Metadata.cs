using System.Numerics;

namespace VeltraCommon.Util;

/// <summary>The metadata of a sheet; <see cref="size"/> is the texture's width and height in pixels.</summary>
public class Metadata
{
    public int format;
    public string realTextureFileName;
    public Vector2 size;
    public string smartupdate;
    public string textureFileName;
}
