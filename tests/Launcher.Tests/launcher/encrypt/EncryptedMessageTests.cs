/*
 * Sends one message through the game's own request code to a loopback server and checks what comes
 * back, once with the native library and once without it. The server reverses the message, so a
 * matching answer shows that both sides read the same bytes, and its recorded query key tells
 * which form travelled. Exchange runs the whole client side of that trip.
 */
using System.Text;
using Game_Logic.VeltraBase.Launcher.Encrypt;
using VeltraCommon.Net;
using VeltraCommon.Net.HttpImpl;

namespace Launcher.Tests.Launcher.Encrypt;

public sealed class EncryptedMessageTests : NativeGameFixture
{
    private const int KeyIndex = 0x21;

    /// <summary>One message as a game sends it: safely encrypted, packed, put in the query, answered, opened.</summary>
    private static byte[] Exchange(EncryptedMessageServer server, byte[] message)
    {
        var packed = new HttpDataPackDefault().Pack(CryptGlobal.EncryptToBytesSafe(message, KeyIndex, false));
        var request = new CHttpRequest(server.Url, server.Url, server.Url, packed, 1, 0x101, "", 5000, 1);
        var http = new CSimpleHttp(0x101);
        var answer = http.SyncVisit4(request.m_strReqMsg);
        Assert.True(answer != null, http.Error);
        return CryptGlobal.DecryptToBytesSafe(answer);
    }

    [SkippableFact]
    public void Messages_go_out_encrypted_and_enveloped_answers_come_back_as_sent()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        using var server = new EncryptedMessageServer(Server(), KeyIndex);
        var message = Encoding.UTF8.GetBytes("{\"spin\":{\"lines\":20,\"bet\":5}}");

        Assert.Equal(message.Reverse(), Exchange(server, message));
        Assert.Equal(["s"], server.QueryKeys);
    }

    [Fact]
    public void Without_the_library_messages_and_answers_travel_plain_under_the_other_key()
    {
        using var server = new EncryptedMessageServer(Server(), KeyIndex);
        // Points the library lookup at a subfolder without a library, before the first message
        // goes out, so the plain path runs even where the library is built.
        GameLibrary.Folder = Folder.Combine("empty");
        var message = Encoding.UTF8.GetBytes("{\"balance\":null}");

        Assert.Equal(message.Reverse(), Exchange(server, message));
        Assert.Equal(["v"], server.QueryKeys);
    }
}
