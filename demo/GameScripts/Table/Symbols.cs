using Veltra.Engine.Graphics;

namespace GameScripts.Table;

/// <summary>How each of the machine's symbols looks on a reel.</summary>
public static class Symbols
{
    public static readonly string[] Names = ["10", "J", "Q", "K", "A", "BELL", "BAR", "7"];

    public static readonly Color[] Colors =
    [
        Color.FromHex("#5B8DEFFF"), Color.FromHex("#48B26BFF"), Color.FromHex("#B266D9FF"), Color.FromHex("#E0823DFF"),
        Color.FromHex("#D94A4AFF"), Color.FromHex("#E8C23AFF"), Color.FromHex("#4A4A4AFF"), Color.FromHex("#C8102EFF"),
    ];

    public static int Count => Names.Length;
}
