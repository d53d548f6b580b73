namespace Veltra.Host;

/// <summary>The scene the program starts with, a template among the built-in resources.</summary>
public static class FirstScene
{
    public const string ResourceName = "Scenes/Start";
}
