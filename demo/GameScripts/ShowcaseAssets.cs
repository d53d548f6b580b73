using Veltra.Engine.Graphics;

namespace GameScripts;

/// <summary>What the showcase screen shows: a sheet and the symbols to take from it, an atlas icon, a remote picture and an amount.</summary>
public sealed record ShowcaseAssets(
    string SheetPath,
    IReadOnlyList<string> Symbols,
    SpriteAtlas Atlas,
    string AtlasIcon,
    string PictureUrl,
    string PictureCacheFolder,
    long Chips);
