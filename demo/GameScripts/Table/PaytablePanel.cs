using System.Numerics;
using GameRules.Slots;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// The paytable: over a dimmed table, what each symbol pays at the bet in play for a run of three, four and
/// five from the left reel on the middle row, the best paying first. It opens from the table's PAYS button
/// and closes with its own button, Enter or Escape; while open it takes every click.
/// </summary>
public sealed class PaytablePanel : Component
{
    public const string ObjectName = "Paytable";
    public const string RuleText = "Pays for 3, 4 or 5 alike on the middle row, from the left";
    public const float RowHeight = 44f;
    private static readonly float[] AmountColumns = [-40f, 100f, 240f];

    private Parts? _parts;

    /// <summary>The symbols in the order of the rows: the best paying first.</summary>
    public static IReadOnlyList<int> SymbolOrder { get; } =
        Enumerable.Range(0, SlotMachine.SymbolCount).OrderByDescending(s => SlotMachine.PayOf(s, GameProtocol.Wire.Reels)).ToArray();

    /// <summary>What a run of <paramref name="run"/> of <paramref name="symbol"/> wins at <paramref name="bet"/>.</summary>
    public static long Amount(int symbol, int run, long bet) => bet * SlotMachine.PayOf(symbol, run);

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The amounts shown, by row and by run (3, 4, 5).</summary>
    public IReadOnlyList<IReadOnlyList<TextWidget>> Amounts => Ui.Amounts;

    public IReadOnlyList<TextWidget> SymbolLabels => Ui.Symbols;

    public SceneObject CloseButton => Ui.Close.SceneObject;

    /// <summary>Makes the panel on <paramref name="table"/> (closed), placed by <paramref name="layout"/>.</summary>
    public static PaytablePanel Build(SceneObject table, TableLayout layout)
    {
        var overlay = UiParts.FullScreen(table, ObjectName, "#00000099");
        var panel = UiParts.Box(overlay, "Panel", Vector2.Zero, Vector2.Zero);
        panel.AddComponent<ImageWidget>().Color = Color.FromHex("#0A3D28F0");
        layout.Add(TableLayout.Piece.Paytable, panel);
        var top = TableLayout.PaytableSize.Y / 2;
        UiParts.Label(panel, "Title", "PAYTABLE", 40, "#FFE9A8FF", new(0, top - 40), new(400, 50));
        UiParts.Label(panel, "Rule", RuleText, 20, "#FFFFFFFF", new(0, top - 80), new(560, 28));
        for (var c = 0; c < AmountColumns.Length; c++)
            UiParts.Label(panel, "Run" + (c + 3), (c + 3) + " alike", 22, "#F2B233FF", new(AmountColumns[c], top - 116), new(130, 30));
        var symbols = new List<TextWidget>();
        var amounts = new List<IReadOnlyList<TextWidget>>();
        for (var row = 0; row < SymbolOrder.Count; row++)
        {
            var y = top - 156 - row * RowHeight;
            var symbol = SymbolOrder[row];
            var name = UiParts.Label(panel, "Symbol" + row, Symbols.Names[symbol], 28, "#FFFFFFFF", new(-200, y), new(120, RowHeight));
            name.Color = Symbols.Colors[symbol];
            symbols.Add(name);
            amounts.Add(AmountColumns.Select((x, c) => UiParts.Label(panel, $"Amount{row}x{c + 3}", "", 28, "#FFFFFFFF", new(x, y), new(130, RowHeight))).ToArray());
        }
        var close = UiParts.Button(panel, "Close", "CLOSE", () => overlay.SetActive(false));
        close.onSubmit = close.onCancel = (_, _) => overlay.SetActive(false);
        var closeRect = UiParts.Part<UIRect>(close.SceneObject);
        closeRect.Size = new(200, 56);
        closeRect.AnchoredPosition = new(0, -top + 44);
        var paytable = overlay.AddComponent<PaytablePanel>();
        paytable._parts = new Parts(symbols, amounts, close);
        overlay.SetActive(false);
        return paytable;
    }

    /// <summary>Shows what each run pays at <paramref name="bet"/>, and takes the keys.</summary>
    public void Open(long bet)
    {
        for (var row = 0; row < SymbolOrder.Count; row++)
        {
            for (var c = 0; c < AmountColumns.Length; c++)
                Ui.Amounts[row][c].Text = Amount(SymbolOrder[row], c + 3, bet).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
        // Over whatever was put on the table since it was built.
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        UISystem.Of(Loop).Select(CloseButton);
    }

    public void Close() => SceneObject.SetActive(false);

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(IReadOnlyList<TextWidget> Symbols, IReadOnlyList<IReadOnlyList<TextWidget>> Amounts, UIEventTriggerListener Close);
}
