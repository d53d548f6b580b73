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
    private TableScreen _screen;
    private SlotClient _client;
    private int _spins;
    private bool _asked;

    public static Autoplay Start(TableScreen screen, SlotClient client, int spins)
    {
        var autoplay = screen.SceneObject.AddComponent<Autoplay>();
        autoplay._screen = screen;
        autoplay._client = client;
        autoplay._spins = spins;
        return autoplay;
    }

    /// <summary>The report, once printed.</summary>
    public AutoplayReport Report { get; private set; }

    protected override void OnUpdate()
    {
        if (_asked || _screen.IsSpinning || _client.State != ClientState.Ready)
            return;
        // Out of chips no click can spin again: the run ends with the spins it has played.
        var chipsOut = _client.Balance < _client.Bet;
        if (_screen.SpinsShown < _spins && !chipsOut)
        {
            // A click that lands starts the reels at once; one that did not (the splash still on top) is made again.
            if (!CMsgBox.ShareMsgBox().IsVisible())
                Click(_screen.SpinButton);
            return;
        }
        if (_screen.Chips.GetUpdate())
            return;
        if (_screen.SpinsShown < _spins)
            Log.Warning("Autoplay: the chips ran out after " + _screen.SpinsShown + " of " + _spins + " spins");
        _asked = true;
        _client.AskServerBalance(server =>
        {
            Report = new AutoplayReport(_screen.SpinsShown, _screen.ShownBalance, server);
            Console.Out.WriteLine(Report.ToJson());
            Console.Out.Flush();
            Loop.Quit();
        });
    }

    private static void Click(SceneObject target)
    {
        var corners = target.GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var pointer = UISystem.Of(target.Loop).Pointer;
        pointer.Move(centre);
        pointer.Press(centre);
        pointer.Release(centre);
    }
}
