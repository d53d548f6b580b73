using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using VeltraBase.MsgBox;
using VeltraBase.MsgBox.Interface;

namespace GameScripts;

/// <summary>
/// A screen of the framework's UI pieces on a 1280 × 720 layout: a letter-spaced title over a bar its
/// material animation colours, a row of
/// symbols from a sprite sheet, an atlas icon, a remote picture, a rolling amount, and a button
/// that lights up under the pointer and opens the message box.
/// </summary>
public sealed class ShowcaseScreen : Component, IUIRawImageDownLoadInterface
{
    public const string ObjectName = "Showcase";
    public const string PictureFile = "showcase/picture.png";
    public const float TitleSpacing = 12f;
    public static readonly Color ButtonColor = Color.FromHex("#3A6EA5FF");
    public static readonly Color ButtonHoverColor = Color.FromHex("#5FA8E8FF");
    public static readonly Color GlowColor = Color.FromHex("#FF6A00FF");

    private ImageWidget? _button;
    private RawImageWidget? _picture;

    /// <summary>The amount after rolling, as the rolling text widget holds it.</summary>
    public UIDigitalScroll? Chips { get; private set; }

    /// <summary>The remote picture's answer: 0 when shown, 1 when it could not be had; -1 while waiting.</summary>
    public int PictureResult { get; private set; } = -1;

    public static ShowcaseScreen Show(SceneObject layer, ShowcaseAssets assets)
    {
        var root = UiParts.FullScreen(layer, ObjectName, "#14213DFF");
        var screen = root.AddComponent<ShowcaseScreen>();
        screen.Build(assets);
        return screen;
    }

    private void Build(ShowcaseAssets assets)
    {
        var title = Label("Title", "VELTRA", 64, new Vector2(0, 290), "#FFE9A8FF");
        title.SceneObject.AddComponent<UITextSpacing>().Spacing = TitleSpacing;
        // A white bar under the title, coloured through its material by the material animation.
        var glow = Box("Glow", new Vector2(0, 220), new Vector2(600, 12)).AddComponent<ImageWidget>();
        glow.Material = new Material("glow", Material.ColorProperty, Material.MainTextureProperty);
        var anim = glow.SceneObject.AddComponent<Script.Common.UI_Anim>();
        anim.m_strCPropertieName = Material.ColorProperty;
        anim.m_colorPropertieSize = GlowColor;

        UISpriteFrame.AddPlist(assets.SheetPath);
        for (var i = 0; i < assets.Symbols.Count; i++)
        {
            var image = Box("Symbol" + i, new Vector2(-450 + i * 150, 120), new Vector2(100, 100)).AddComponent<ImageWidget>();
            UISpriteFrame.SetSprite(assets.Symbols[i], image, bNativeSize: true);
        }

        UISpriteAtlas.AddSpriteAtlas(assets.Atlas);
        var icon = Box("AtlasIcon", new Vector2(-450, -100), new Vector2(96, 96)).AddComponent<ImageWidget>();
        icon.Sprite = UISpriteAtlas.GetSprite(assets.AtlasIcon);

        _picture = Box("Picture", new Vector2(-250, -100), new Vector2(128, 128)).AddComponent<RawImageWidget>();
        _picture.Color = Color.Clear;
        UIRawImageDownLoad.Load(PictureFile, assets.PictureUrl, assets.PictureCacheFolder, this);

        var amount = Label("Chips", "", 48, new Vector2(150, -100), "#F2B233FF");
        Chips = amount.SceneObject.AddComponent<UIDigitalScroll>();
        Chips.SetNum(0, 1);
        Chips.AddNum(assets.Chips, 1);

        _button = Box("Button", new Vector2(0, -260), new Vector2(320, 80)).AddComponent<ImageWidget>();
        _button.Color = ButtonColor;
        Label("Label", "Message", 32, Vector2.Zero, "#FFFFFFFF", _button.SceneObject);
        var listener = UIEventTriggerListener.Get(_button.SceneObject);
        listener.onHover = (_, over) => _button.Color = over ? ButtonHoverColor : ButtonColor;
        listener.onClick = _ => CMsgBox.ShareMsgBox().Show("Collect your chips?", MsgBoxType.MESSAGE_ASK,
            () => Chips.AddNum(1000, 1), null, bWithCloseBtn: true);
    }

    public void CallBackRawImageDownLoad(int result, string path, string error)
    {
        PictureResult = result;
        UiParts.ShowDownloadedPicture(_picture, result, path);
    }

    private SceneObject Box(string name, Vector2 position, Vector2 size, SceneObject? parent = null) =>
        UiParts.Box(parent ?? SceneObject, name, position, size);

    private TextWidget Label(string name, string text, int size, Vector2 position, string color, SceneObject? parent = null)
    {
        var label = UiParts.Label(parent ?? SceneObject, name, text, size, color, position, new Vector2(parent is null ? 900 : 0, size * 1.4f));
        if (parent != null)
            UiParts.FillParent(label);
        return label;
    }
}
