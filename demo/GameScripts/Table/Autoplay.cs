using System.Numerics;
using GameScripts.Client;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using VeltraBase.MsgBox;

namespace GameScripts.Table;

/// <summary>
/// Plays a number of spins by itself, as a player would: a press and a release of the pointer on the
/// spin button, through the UI event system, whenever the table is ready. When the last spin has come
/// to rest it asks the server for the balance it holds, prints one line of JSON with what the screen
/// shows and what the server holds, and quits; when the chips run out first, it quits with the spins played.
/// </summary>
public sealed class Autoplay : Component
{
    private Parts? _parts;
    private int _spins;
    private bool _asked;

    public static Autoplay Start(TableScreen screen, SlotClient client, int spins)
    {
        var autoplay = screen.SceneObject.AddComponent<Autoplay>();
        autoplay._parts = new Parts(screen, client);
        autoplay._spins = spins;
        return autoplay;
    }

    /// <summary>The report, once printed.</summary>
    public AutoplayReport? Report { get; private set; }

    protected override void OnUpdate()
    {
        if (_asked || Ui.Screen.IsSpinning || Ui.Client.State != ClientState.Ready)
            return;
        // Out of chips no click can spin again: the run ends with the spins it has played.
        var chipsOut = Ui.Client.Balance < Ui.Client.Bet;
        if (Ui.Screen.SpinsShown < _spins && !chipsOut)
        {
            // A click that lands starts the reels at once; one that did not (the splash still on top) is made again.
            if (!CMsgBox.ShareMsgBox().IsVisible())
                Click(Ui.Screen.SpinButton);
            return;
        }
        if (Ui.Screen.Chips.GetUpdate())
            return;
        if (Ui.Screen.SpinsShown < _spins)
            Log.Warning("Autoplay: the chips ran out after " + Ui.Screen.SpinsShown + " of " + _spins + " spins");
        _asked = true;
        Ui.Client.AskServerBalance(server =>
        {
            Report = new AutoplayReport(Ui.Screen.SpinsShown, Ui.Screen.ShownBalance, server);
            Console.Out.WriteLine(Report.ToJson());
            Console.Out.Flush();
            Loop.Quit();
        });
    }

    private static void Click(SceneObject target)
    {
        var corners = UiParts.Part<UIRect>(target).GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var pointer = UISystem.Of(target.Loop).Pointer;
        pointer.Move(centre);
        pointer.Press(centre);
        pointer.Release(centre);
    }

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(TableScreen Screen, SlotClient Client);
}
