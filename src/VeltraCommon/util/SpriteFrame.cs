namespace VeltraCommon.Util;

/// <summary>One property-list sheet: its frames in file order and its metadata.</summary>
public class SpriteFrame
{
    /// <summary>Null when the file has no "frames" entry.</summary>
    public List<Frames> frames;
    public Metadata metadata;
}
