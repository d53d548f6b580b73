namespace Veltra.Engine.UI;

/// <summary>How an <see cref="ImageWidget"/> fills its rectangle with its sprite.</summary>
public enum ImageKind
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges and centre stretch (needs sprite borders).</summary>
    Sliced,
}
