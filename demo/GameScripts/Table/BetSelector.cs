using Veltra.Engine;
using Veltra.Engine.UI;

namespace GameScripts.Table;

/// <summary>
/// The bet selector of the table: a lower and a raise button around the bet's label, stepping through the
/// <see cref="BetLadder"/> within the table's limit and the chips in hand. A step that is not allowed is handed
/// to <see cref="Refused"/> with the sentence that says why; the buttons take clicks only while the reels rest.
/// </summary>
public sealed class BetSelector : Component
{
    private Parts? _parts;

    /// <summary>The bet changed to the value given.</summary>
    public event Action<long>? Changed;

    /// <summary>A step was refused, with the reason.</summary>
    public event Action<string>? Refused;

    public BetLadder Ladder => Ui.Ladder;

    public long Bet => Ui.Ladder.Bet;

    public TextWidget Label => Ui.Label;

    public SceneObject LowerButton => Ui.Lower.SceneObject;

    public SceneObject RaiseButton => Ui.Raise.SceneObject;

    /// <summary>Makes the selector's three pieces on <paramref name="table"/>, placed by <paramref name="layout"/>.</summary>
    /// <param name="balance">The chips in hand, which a raise may not go beyond.</param>
    public static BetSelector Build(SceneObject table, TableLayout layout, long maxBet, long bet, Func<long> balance)
    {
        var selector = table.AddComponent<BetSelector>();
        var lower = UiParts.Button(table, "BetDown", "-", () => selector.Step(selector.Ui.Ladder.Lower()));
        var label = UiParts.Label(table, "Bet", "", 32, "#FFE9A8FF");
        var raise = UiParts.Button(table, "BetUp", "+", () => selector.Step(selector.Ui.Ladder.Raise(balance())));
        layout.Add(TableLayout.Piece.BetDown, lower.SceneObject);
        layout.Add(TableLayout.Piece.Bet, label.SceneObject);
        layout.Add(TableLayout.Piece.BetUp, raise.SceneObject);
        selector._parts = new Parts(new BetLadder(maxBet, bet), label, lower, raise);
        selector.ShowBet();
        return selector;
    }

    /// <summary>The table's limit as its join answered it; a bet above it comes down to it.</summary>
    public void Limit(long maxBet)
    {
        var before = Bet;
        Ui.Ladder.Limit(maxBet);
        if (Bet != before)
            Changed?.Invoke(Bet);
        ShowBet();
    }

    /// <summary>Whether the buttons take clicks.</summary>
    public bool Interactable
    {
        set
        {
            UiParts.Part<UIControl>(LowerButton).Interactable = value;
            UiParts.Part<UIControl>(RaiseButton).Interactable = value;
        }
    }

    private void Step(string? refusal)
    {
        if (refusal != null)
        {
            Refused?.Invoke(refusal);
            return;
        }
        ShowBet();
        Changed?.Invoke(Bet);
    }

    private void ShowBet() => Ui.Label.Text = "BET " + Bet;

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(BetLadder Ladder, TextWidget Label, UIEventTriggerListener Lower, UIEventTriggerListener Raise);
}
