using System.Runtime.CompilerServices;
using Veltra.Engine.Bundles;

namespace Veltra.Engine.Graphics;

/// <summary>
/// The graphics asset types of bundles: "Texture" and "Sprite" (PNG or JPG bytes; a sprite covers
/// the whole picture, pivot at its centre), "Font" (TrueType bytes) and "SpriteAtlas"
/// (<see cref="SpriteAtlas.Encode"/>). Registered when the engine assembly loads.
/// </summary>
public static class GraphicsAssetTypes
{
#pragma warning disable CA2255 // the engine assembly registers its own asset types
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        BundleAssetTypes.Register("Texture", Checked((name, bytes) => Texture.Decode(bytes, name)));
        BundleAssetTypes.Register("Sprite", Checked((name, bytes) =>
        {
            var texture = Texture.Decode(bytes, name);
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new(0.5f, 0.5f)) { Name = name };
        }));
        BundleAssetTypes.Register("Font", (name, bytes) => Font.FromBytes(bytes, name));
        BundleAssetTypes.Register("SpriteAtlas", Checked(SpriteAtlas.Decode));
    }

    /// <summary>Damaged data surfaces as the bundle layer's <see cref="InvalidDataException"/>, which it reports and survives.</summary>
    internal static Func<string, byte[], T> Checked<T>(Func<string, byte[], T> decode) => (name, bytes) =>
    {
        try { return decode(name, bytes); }
        catch (FormatException e) { throw new InvalidDataException(e.Message, e); }
    };
}
