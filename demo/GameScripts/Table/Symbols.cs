using GameProtocol;
using Veltra.Engine.Graphics;

namespace GameScripts.Table;

/// <summary>How each of the machine's symbols looks on a reel: in the plain look its label in its colour, else its picture of the sheet.</summary>
public static class Symbols
{
    public static readonly string[] Names = SymbolSheet.Labels;

    public static readonly Color[] Colors = SymbolSheet.Colors.Select(Color.FromHex).ToArray();

    public static int Count => Names.Length;

    /// <summary>The registered sprite name of the symbol's picture.</summary>
    public static string SpriteName(int symbol) => SymbolSheet.SpriteName(symbol);
}
