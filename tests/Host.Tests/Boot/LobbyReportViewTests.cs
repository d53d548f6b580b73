/*
 * Checks that the report view takes its message from the JSON and turns the hex detail back into
 * text, and that input which is not JSON becomes the message with an empty detail.
 */
using Veltra.Engine;
using Veltra.Engine.UI;
using Veltra.Host.Boot;

namespace Host.Tests.Boot;

public class LobbyReportViewTests
{
    [Fact]
    public void The_lobby_shows_the_message_and_the_decoded_detail()
    {
        GameLoop.CreateManual(out _);
        // The doubled backslash leaves JSON's own \n escape in the string; it becomes a line break
        // only when the view parses it.
        var report = "{\"iBackScene\":0,\"iBackEventType\":-1,\"szBackEventValue\":\"Koneksi\\n[Err C1]\",\"strExInfo\":\"5472616E7366657220617373656D626C792074696D656F757421\"}";

        var view = LobbyReportView.Show(report);

        Assert.Equal("Koneksi\n[Err C1]", view.Find("Message").GetComponent<TextWidget>().Text);
        Assert.Equal("Transfer assembly timeout!", view.Find("Detail").GetComponent<TextWidget>().Text);
    }

    [Fact]
    public void A_report_that_is_not_json_is_shown_as_it_is()
    {
        GameLoop.CreateManual(out _);
        var view = LobbyReportView.Show("plain text");
        Assert.Equal("plain text", view.Find("Message").GetComponent<TextWidget>().Text);
        Assert.Equal("", view.Find("Detail").GetComponent<TextWidget>().Text);
    }
}
