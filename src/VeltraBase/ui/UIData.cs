/// <summary>A process-wide UI depth counter for the game logic.</summary>
public static class UIData
{
    private static int mDepth;

    public static int depth
    {
        get => mDepth;
        set => mDepth = value;
    }
}
