using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using VeltraCommon.Util;

/// <summary>
/// The process-wide registry of sprites cut from property-list sheets and of single image files,
/// by name. A sheet is registered once per sheet name; a sprite name once across everything.
/// </summary>
public static class UISpriteFrame
{
    /// <summary>
    /// Keyed by the list's file name without folder or extension, so equally named sheets in two
    /// folders count as one.
    /// </summary>
    private static readonly Dictionary<string, SpriteFrame> m_dicSpriteFrame = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by frame name without ".png" or ".jpg", or by file name without extension for single
    /// images.
    /// </summary>
    private static readonly Dictionary<string, Sprite> m_dicSprite = new(StringComparer.Ordinal);

    /// <summary>
    /// "ui/a.plist" looks for "ui/a.png". A path without the extension passes through unchanged,
    /// and both endings are added in the other overload.
    /// </summary>
    public static void AddPlist(string plistPath) => AddPlist(plistPath, plistPath?.Replace(".plist", ".png"));

    public static void AddPlist(string plistPath, string texturePath)
    {
        if (!plistPath.Contains(".plist"))
            plistPath += ".plist";
        texturePath = TexturePath(texturePath);
        if (!FileTools.Exists(plistPath) || !FileTools.Exists(texturePath))
        {
            Log.Error(texturePath + "  not exist");
            return;
        }
        if (FileTools.IsInsideAndroidPackage(plistPath) && FileTools.GetFileContentStreaming(texturePath) is not { Length: > 0 })
        {
            Log.Error("AddPlist " + texturePath + "  not exist");
            return;
        }
        var sheetName = Path.GetFileNameWithoutExtension(plistPath);
        if (m_dicSpriteFrame.ContainsKey(sheetName))
            return;
        var reader = new PlistFileReader();
        reader.Load(plistPath);
        var sheet = reader.spriteFrame;
        if (sheet.metadata is null || sheet.metadata.format is not (1 or 2))
            return;
        var bytes = ImageTools.GetImage(texturePath);
        if (bytes is null)
            return;
        var texture = new Texture(1, 1, TextureFormat.Etc2Rgba8, mipmaps: false) { Name = sheetName };
        if (!texture.LoadImage(bytes, texturePath))
        {
            Log.Error("AddPlist " + texturePath + " is not a PNG or JPG picture");
            return;
        }
        if (sheet.frames is null)
            throw new FormatException(plistPath + " has no frames entry.");
        foreach (var frame in sheet.frames)
            AddFrame(frame, sheet.metadata.size.Y, texture, texturePath);
        m_dicSpriteFrame[sheetName] = sheet;
    }

    /// <summary>".png" is added when missing; a texture named with ".jpg" is taken as written when that form does not exist.</summary>
    private static string TexturePath(string texturePath)
    {
        if (texturePath.Contains(".png"))
            return texturePath;
        var png = texturePath + ".png";
        return !FileTools.Exists(png) && FileTools.Exists(texturePath) ? texturePath : png;
    }

    private static void AddFrame(Frames frame, float sheetHeight, Texture texture, string texturePath)
    {
        // Frames count Y from the top, sprite rectangles from the bottom. In a sheet 512 high, a
        // 100x50 frame at (10, 20) becomes (10, 442, 100, 50). Stored rotated it takes 50x100
        // pixels, so it becomes (10, 392, 50, 100).
        var f = frame.frame;
        var rect = frame.rotated
            ? new Rect(f.X, sheetHeight - f.Y - f.Width, f.Height, f.Width)
            : new Rect(f.X, sheetHeight - f.Y - f.Height, f.Width, f.Height);
        // An empty rectangle cuts no picture: it counts as outside the texture.
        if (rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height
            || rect.Width <= 0 || rect.Height <= 0)
        {
            Log.Error(string.Format("Sprite rect {0} out of texture bounds ({1}x{2}), frame: {3}", rect, texture.Width, texture.Height, frame.name));
            return;
        }
        // Only the sprite's name loses the extension; the frame in the sheet keeps its own, which
        // GetSpriteRotate relies on.
        var name = frame.name.Replace(".png", "").Replace(".jpg", "");
        if (m_dicSprite.ContainsKey(name))
        {
            LogDuplicate(name, texturePath);
            return;
        }
        m_dicSprite[name] = new Sprite(texture, rect, Vector2.Zero, 100f) { Name = name };
    }

    private static void LogDuplicate(string name, string texturePath)
    {
        foreach (var (sheetName, sheet) in m_dicSpriteFrame)
        {
            if (sheet.frames?.Any(f => f.name == name) == true)
            {
                Log.Error("Has added " + name + " from [" + sheetName + ", " + typeof(SpriteFrame).FullName + "] CurPlist " + texturePath);
                return;
            }
        }
    }

    public static void AddSpriteWithFile(string filePath)
    {
        var name = Path.GetFileNameWithoutExtension(filePath);
        if (string.IsNullOrEmpty(name) || m_dicSprite.ContainsKey(name))
            return;
        if (!FileTools.Exists(filePath))
        {
            Log.Warning("AddSpriteWithFile " + filePath + "  not exist");
            return;
        }
        if (FileTools.IsInsideAndroidPackage(filePath) && FileTools.GetFileContentStreaming(filePath) is not { Length: > 0 })
        {
            Log.Error("AddSpriteWithFile " + filePath + "  not exist");
            return;
        }
        var bytes = ImageTools.GetImage(filePath);
        if (bytes is null)
            return;
        var texture = new Texture(1, 1, TextureFormat.Etc2Rgba8, mipmaps: false) { Name = name };
        if (!texture.LoadImage(bytes, filePath))
            return;
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        m_dicSprite[name] = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f) { Name = name };
    }

    /// <summary>
    /// A sprite already registered under the file name is returned without touching the file, even
    /// if it came from a sheet or another folder. The result is null when loading fails.
    /// </summary>
    public static Sprite GetSpriteWithFile(string filePath)
    {
        var name = Path.GetFileNameWithoutExtension(filePath);
        if (name != null && m_dicSprite.TryGetValue(name, out var sprite))
            return sprite;
        AddSpriteWithFile(filePath);
        return GetSprite(name);
    }

    public static Sprite GetSprite(string spriteName) =>
        spriteName != null && m_dicSprite.TryGetValue(spriteName, out var sprite) ? sprite : null;

    /// <summary>
    /// Unlike GetSprite, a miss is logged as an error, so this suits names that are expected to
    /// exist.
    /// </summary>
    public static bool HasSprite(string spriteName)
    {
        if (spriteName != null && m_dicSprite.ContainsKey(spriteName))
            return true;
        Log.Error("not find " + spriteName);
        return false;
    }

    /// <summary>
    /// An unknown name or a null widget changes nothing, so the widget keeps its former picture.
    /// </summary>
    public static void SetSprite(string spriteName, ImageWidget image, bool bNativeSize)
    {
        var sprite = GetSprite(spriteName);
        if (sprite is null || image is null)
            return;
        var rotated = GetSpriteRotate(spriteName);
        image.Sprite = sprite;
        // Written for upright sprites too, so a widget that showed a rotated one before is turned
        // back to 0.
        image.SceneObject.LocalEulerAngles = new Vector3(0, 0, rotated ? 90f : 0f);
        if (bNativeSize)
            image.SetNativeSize();
    }

    public static void SetSprite(string spriteName, ref ImageWidget image, bool bNativeSize) => SetSprite(spriteName, image, bNativeSize);

    /// <param name="Border">Left, bottom, right, top in pixels, as the picture is seen upright.</param>
    public static void SetSpriteByBorder(string spriteName, ref ImageWidget image, Vector4 Border) =>
        SetSpriteByBorder(spriteName, image, Border, withBorder: true);

    /// <summary>
    /// Uses the sprite as registered, including a border that an earlier call with one has stored.
    /// </summary>
    public static void SetSpriteByBorder(string spriteName, ref ImageWidget image) =>
        SetSpriteByBorder(spriteName, image, default, withBorder: false);

    private static void SetSpriteByBorder(string spriteName, ImageWidget image, Vector4 border, bool withBorder)
    {
        var sprite = GetSprite(spriteName);
        if (sprite is null || image is null)
            return;
        var rotated = GetSpriteRotate(spriteName);
        if (withBorder)
        {
            sprite = SetSpriteBorder(sprite, rotated ? RotateBorder(border) : border);
            // Stored back, so later lookups of this name return the bordered sprite; widgets
            // already holding the former one keep it.
            m_dicSprite[spriteName] = sprite;
        }
        image.Sprite = sprite;
        if (!rotated)
            return;
        var rect = image.UIRect;
        // The quarter turn swaps the sides on screen: a 200x80 widget is set to 80x200 and, once
        // turned, covers 200x80 again.
        if (rect != null)
            rect.Size = new Vector2(rect.Size.Y, rect.Size.X);
        image.SceneObject.LocalEulerAngles = new Vector3(0, 0, 90f);
    }

    /// <summary>A new sprite over the same texture and rectangle with the given nine-slice border.</summary>
    public static Sprite SetSpriteBorder(Sprite sprite, Vector4 Border) =>
        new(sprite.Texture, sprite.Rect, Vector2.Zero, 100f, Border) { Name = sprite.Name };

    /// <summary>
    /// Both are emptied together: with a sheet left registered, AddPlist would skip it and its
    /// sprites would stay missing.
    /// </summary>
    public static void Clear()
    {
        m_dicSpriteFrame.Clear();
        m_dicSprite.Clear();
    }

    private static bool GetSpriteRotate(string spriteName)
    {
        // The dot ends the name, so "icon" matches "icon.png" but not "icon2.png". The first sheet
        // with a match decides, and a name found in none counts as upright.
        var prefix = spriteName + ".";
        foreach (var sheet in m_dicSpriteFrame.Values)
        {
            var frame = sheet.frames?.FirstOrDefault(f => f.name.StartsWith(prefix, StringComparison.Ordinal));
            if (frame != null)
                return frame.rotated;
        }
        return false;
    }

    /// <summary>A border for the picture as stored a quarter turn away: (x, y, z, w) becomes (y, z, w, x).</summary>
    private static Vector4 RotateBorder(Vector4 Border) => new(Border.Y, Border.Z, Border.W, Border.X);
}
