namespace Veltra.Host;

// Placeholder entry point until the window host lands.
internal static class Program
{
    private static int Main(string[] args) => 0;
}
