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
    private TableScreen m_pScreen;
    private SlotClient m_pClient;
    private int m_iSpins;
    private bool m_bAsked;

    public static Autoplay Start(TableScreen screen, SlotClient client, int spins)
    {
        var autoplay = screen.SceneObject.AddComponent<Autoplay>();
        autoplay.m_pScreen = screen;
        autoplay.m_pClient = client;
        autoplay.m_iSpins = spins;
        return autoplay;
    }

    /// <summary>The report, once printed.</summary>
    public AutoplayReport Report { get; private set; }

    protected override void OnUpdate()
    {
        if (m_bAsked || m_pScreen.IsSpinning || m_pClient.State != ClientState.Ready)
            return;
        // Out of chips no click can spin again: the run ends with the spins it has played.
        var chipsOut = m_pClient.Balance < m_pClient.Bet;
        if (m_pScreen.SpinsShown < m_iSpins && !chipsOut)
        {
            // A click that lands starts the reels at once; one that did not (the splash still on top) is made again.
            if (!CMsgBox.ShareMsgBox().IsVisible())
                Click(m_pScreen.SpinButton);
            return;
        }
        if (m_pScreen.Chips.GetUpdate())
            return;
        if (m_pScreen.SpinsShown < m_iSpins)
            Log.Warning("Autoplay: the chips ran out after " + m_pScreen.SpinsShown + " of " + m_iSpins + " spins");
        m_bAsked = true;
        m_pClient.AskServerBalance(server =>
        {
            Report = new AutoplayReport(m_pScreen.SpinsShown, m_pScreen.ShownBalance, server);
            Console.Out.WriteLine(Report.ToJson());
            Console.Out.Flush();
            Loop.Quit();
        });
    }

    private static void Click(SceneObject target)
    {
        var corners = target.GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var pointer = UISystem.Current.Pointer;
        pointer.Move(centre);
        pointer.Press(centre);
        pointer.Release(centre);
    }
}
