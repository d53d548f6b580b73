/*
 * Reads the first screen's title and subtitle from an XML asset, falling back to fixed defaults
 * for whatever is absent.
 */
using System.Xml.Linq;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;

namespace GameScripts;

/// <summary>The first screen's texts, from "first_screen.xml" in the game-resource bundle.</summary>
public sealed record FirstScreenText(string Title, string Subtitle)
{
    public const string AssetName = "first_screen.xml";

    public static FirstScreenText Load(Bundle resources)
    {
        var asset = resources?.LoadAsset<BundleText>(AssetName);
        if (asset is null)
        {
            Log.Warning("FirstScreenText: " + AssetName + " missing from the resource bundle");
            return new FirstScreenText("Veltra", "");
        }
        var root = XDocument.Parse(asset.Text).Root;
        // A missing element casts to null and takes its default, while an empty title element
        // gives "" and stays empty.
        return new FirstScreenText((string?)root?.Element("title") ?? "Veltra", (string?)root?.Element("subtitle") ?? "");
    }
}
