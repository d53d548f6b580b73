using GameProtocol;
using Veltra.Engine.Graphics;

namespace GameScripts.Table;

/// <summary>How each of the machine's symbols looks on a reel in the plain look: its label in its colour.</summary>
public static class Symbols
{
    public static readonly string[] Names = SymbolSheet.Labels;

    public static readonly Color[] Colors = SymbolSheet.Colors.Select(Color.FromHex).ToArray();

    public static int Count => Names.Length;
}
