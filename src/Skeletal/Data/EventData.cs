namespace Veltra.Skeletal;

/// <summary>An event a skeleton declares; animations fire it at key times, with a text of their own or this default.</summary>
public sealed class EventData
{
    internal EventData(string name, string? text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string? Text { get; }

    public override string ToString() => Name;
}
