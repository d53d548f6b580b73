/*
 * Sizes that the game rules and accounts share: a spin draws Reels * Rows = 15 symbols, and a
 * token has TokenSize hex digits.
 */
namespace GameProtocol;

/// <summary>Fixed sizes of the demo records.</summary>
public static class Wire
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int TokenSize = 32;
    public const int SecretSize = 32;
    public const int NameSize = 32;
    public const int TextSize = 64;
    public const int HostSize = 64;
    public const int HistorySize = 10;
}
