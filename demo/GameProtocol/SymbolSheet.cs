namespace GameProtocol;

/// <summary>
/// The machine's symbols as the player sees them: a label and a colour each, and the picture sheet the
/// demo's bundle set carries ("ReelSymbols.plist" with "ReelSymbols.png"), one frame per symbol.
/// </summary>
public static class SymbolSheet
{
    /// <summary>The sheet's name; its property list and texture travel as the assets Name + ".plist" and Name + ".png".</summary>
    public const string Name = "ReelSymbols";

    public static readonly string[] Labels = ["10", "J", "Q", "K", "A", "BELL", "BAR", "7"];

    /// <summary>Each symbol's colour as "#RRGGBBAA".</summary>
    public static readonly string[] Colors =
        ["#5B8DEFFF", "#48B26BFF", "#B266D9FF", "#E0823DFF", "#D94A4AFF", "#E8C23AFF", "#4A4A4AFF", "#C8102EFF"];

    public static string PropertyListAsset => Name + ".plist";

    public static string TextureAsset => Name + ".png";

    /// <summary>The sprite name of a symbol's picture; its frame in the sheet is this name plus ".png".</summary>
    public static string SpriteName(int symbol) => "symbol" + symbol;
}
