using System.Diagnostics.CodeAnalysis;
using GameProtocol;
using GameProtocol.Records;
using GameRules.Accounts;
using GameRules.Slots;
using GameRules.Table;
using Veltra.Engine;
using Veltra.Engine.Logging;
using VeltraCommon.MsgIntercept;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace GameScripts.Client;

/// <summary>
/// One player's conversation with the servers, as the command of its two handler groups: log in at the
/// lobby over HTTP, join the table over TCP at the address the login gives, spin, keep the connection
/// alive, and after a lost connection join again on request (a spin that was in flight is asked again
/// under its id, so the server answers it without applying it twice). Offline, the table lives in the
/// process behind the in-process dispatcher and the lobby is skipped. Screens hear it through inside
/// messages of the table group (<see cref="TableNotices"/>).
/// </summary>
public sealed class SlotClient : IGameLogicCommand
{
    public const long DefaultBet = 10;
    public const float KeepAliveSeconds = 5f;
    public const long OfflineStartingBalance = 10_000;

    private readonly string? _lobbyUrl;
    private readonly string _player;
    private readonly SceneObject _host;
    private readonly AccountBook? _offlineBook;
    private BaseHandleMsgDispatcher? _lobbyGroup;
    private BaseHandleMsgDispatcher? _tableGroup;
    private GameLoop? _loop;
    private SpinRequest? _pending;
    private long _nextRequestId = DateTime.UtcNow.Ticks;
    private float _sinceKeepAlive;
    private bool _loggedIn;
    private Account? _offlineAccount;
    private Action<long>? _serverBalanceAnswer;
    private string? _tableHost;
    private uint _tablePort;

    /// <param name="keySuffix">Makes the dispatcher and group keys of this client its own (many clients in one process).</param>
    /// <param name="lobbyUrl">The lobby's URL; null plays offline.</param>
    public SlotClient(SceneObject host, string player, string? lobbyUrl, string keySuffix = "")
    {
        _host = host;
        _player = player;
        _lobbyUrl = lobbyUrl;
        LobbyKey = "lobby" + keySuffix;
        TableKey = "table" + keySuffix;
        if (lobbyUrl == null)
            _offlineBook = new AccountBook(new SlotMachine(Environment.TickCount), OfflineStartingBalance);
    }

    public string LobbyKey { get; }

    public string TableKey { get; }

    [MemberNotNullWhen(true, nameof(_offlineBook))]
    public bool IsOffline => _offlineBook != null;

    public ClientState State { get; private set; } = ClientState.LoggingIn;

    /// <summary>The balance as the server last answered it.</summary>
    public long Balance { get; private set; }

    public long Bet { get; set; } = DefaultBet;

    /// <summary>The table's limit on a bet, as its join answered it.</summary>
    public long MaxBet { get; private set; } = AccountBook.DefaultMaxBet;

    public int SpinsPlayed { get; private set; }

    /// <summary>The latest spin the server answered, or null.</summary>
    public SpinResult? LastResult { get; private set; }

    /// <summary>The sum of every played spin's win minus its bet.</summary>
    public long OutcomeTotal { get; private set; }

    /// <summary>The player's picture at the lobby, or null offline or before login.</summary>
    public string? AvatarUrl { get; private set; }

    public long UserId { get; private set; }

    /// <summary>The table's handler group: screens add themselves to it as mediators.</summary>
    public BaseHandleMsgDispatcher? TableGroup => _tableGroup;

    /// <summary>Registers the groups and dispatchers and starts the login (offline: the join).</summary>
    public void Start(DispatcherPoll poll, IReadOnlyList<IGameLogicMediator> tableMediators)
    {
        // A game that quits leaves the table itself, rather than being dropped when the process goes.
        _loop = _host.Loop;
        _loop.Quitting += Stop;
        _tableGroup = new BaseHandleMsgDispatcher(tableMediators.ToList(), [this], TableKey);
        InsideMsgUtil.RegisterHandleMsgDispatcher(_tableGroup);
        poll.Add(_tableGroup, this);
        if (IsOffline)
        {
            _offlineAccount = _offlineBook.Login(_player, null).Account
                ?? throw new InvalidOperationException("The offline table refused its player.");
            _loggedIn = true;
            UserId = _offlineAccount.Id;
            Token = _offlineAccount.Token;
            ConnectTable();
            return;
        }
        _lobbyGroup = new BaseHandleMsgDispatcher([], [this], LobbyKey);
        InsideMsgUtil.RegisterHandleMsgDispatcher(_lobbyGroup);
        poll.Add(_lobbyGroup, this);
        var lobby = _host.AddComponent<HttpDispatcher>();
        lobby.m_bUseDPlus = false;
        lobby.Init(LobbyKey, new LobbyCipher(), new HttpDataPackDefault(), new LogicDataPack());
        DispatcherUtil.RegisterDispatcher(LobbyKey, lobby);
        lobby.Connect(_lobbyUrl, _lobbyUrl, "");
    }

    private string? Token { get; set; }

    /// <summary>Plays one spin; false (with <see cref="TableNotices.NotEnoughChips"/> when that is why) when it cannot now.</summary>
    public bool Spin()
    {
        if (State != ClientState.Ready)
            return false;
        if (Balance < Bet)
        {
            Notify(TableNotices.NotEnoughChips, Bet);
            return false;
        }
        _pending = new SpinRequest { lBet = Bet, lRequestId = ++_nextRequestId };
        State = ClientState.Spinning;
        DispatcherUtil.SendMsg(MessageTypes.Spin, _pending, TableKey);
        return true;
    }

    /// <summary>Connects again after a lost connection: the login if it never succeeded, else the table.</summary>
    public void Retry()
    {
        if (State != ClientState.Lost)
            return;
        if (!_loggedIn)
        {
            State = ClientState.LoggingIn;
            SendLogin();
            return;
        }
        DispatcherUtil.DestorySocketDispatcher(TableKey);
        ConnectTable();
    }

    /// <summary>Asks the server what it holds for this player (the lobby online, the book offline).</summary>
    public void AskServerBalance(Action<long> answer)
    {
        if (IsOffline)
        {
            answer(_offlineBook.BalanceOf(_offlineAccount ?? throw new InvalidOperationException("The offline player has not logged in yet.")));
            return;
        }
        _serverBalanceAnswer = answer;
        DispatcherUtil.SendMsg(MessageTypes.GetBalance, new BalanceRequest { lUserId = UserId, strToken = Token }, LobbyKey);
    }

    /// <summary>Closes the dispatchers and forgets the groups; the game's quitting does it too.</summary>
    public void Stop()
    {
        if (_loop != null)
            _loop.Quitting -= Stop;
        DispatcherUtil.DestorySocketDispatcher(TableKey);
        DispatcherUtil.DestorySocketDispatcher(LobbyKey);
        _tableGroup?.ClearGameLogic();
        _lobbyGroup?.ClearGameLogic();
    }

    /// <summary>A message of either dispatcher. The HTTP side queues answers under the request's type, so the
    /// type is read from the body, which carries it on both sides.</summary>
    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (Messages.TypeOf(pMsg))
        {
            case MessageTypes.LoginAnswer: OnLogin(Messages.Decode<LoginAnswer>(pMsg)); break;
            case MessageTypes.JoinTableAnswer: OnJoined(Messages.Decode<JoinTableAnswer>(pMsg)); break;
            case MessageTypes.SpinResult: OnSpinResult(Messages.Decode<SpinResult>(pMsg)); break;
            case MessageTypes.BalanceAnswer: OnServerBalance(Messages.Decode<BalanceAnswer>(pMsg)); break;
            case MessageTypes.Balance:
                if (Messages.Decode<BalanceNotice>(pMsg) is { } notice)
                {
                    Balance = notice.lBalance;
                    Notify(TableNotices.Balance, Balance);
                }
                break;
            case MessageTypes.Error: OnError(Messages.Decode<ErrorAnswer>(pMsg)); break;
            case MessageTypes.KeepAlive: break;
            default: Log.Warning("SlotClient: unexpected message " + Tools.IntTo0xStr(Messages.TypeOf(pMsg)) + " on " + strSocketDispatcherKey); break;
        }
    }

    /// <summary>Connection notices of either dispatcher (their kind is the message), and the screens' requests.</summary>
    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS when NoticeKey == LobbyKey:
                SendLogin();
                break;
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                DispatcherUtil.SendMsg(MessageTypes.JoinTable, new JoinTableRequest { lUserId = UserId, strToken = Token }, TableKey);
                break;
            case SocketStatusInfo.SOCKET_NOT_LINK or SocketStatusInfo.SOCKET_CLOSE or SocketStatusInfo.SOCKET_ERROR:
                OnLost(msgContent as SocketStatusInfo);
                break;
            case TableNotices.Spin:
                Spin();
                break;
            case TableNotices.Retry:
                Retry();
                break;
        }
    }

    /// <summary>Sends a keep-alive every few seconds while joined.</summary>
    public void UpdateFiftyMs()
    {
        if (State is not (ClientState.Ready or ClientState.Spinning))
            return;
        _sinceKeepAlive += 0.05f;
        if (_sinceKeepAlive < KeepAliveSeconds)
            return;
        _sinceKeepAlive = 0;
        DispatcherUtil.SendMsg(MessageTypes.KeepAlive, new KeepAlive { lTicks = DateTime.UtcNow.Ticks }, TableKey);
    }

    /// <summary>Set by the poll before it hands over a notice: the key of the dispatcher it came from.</summary>
    internal string? NoticeKey { get; set; }

    private void SendLogin() =>
        DispatcherUtil.SendMsg(MessageTypes.Login, new LoginRequest { strName = _player, strSecret = SecretFile?.Read() ?? "" }, LobbyKey);

    /// <summary>Where the account's secret is kept; null offline.</summary>
    public PlayerSecretFile? SecretFile => _lobbyUrl is null ? null : _secretFile ??= new PlayerSecretFile(_lobbyUrl, _player);

    private PlayerSecretFile? _secretFile;

    private void ConnectTable()
    {
        State = ClientState.Joining;
        IDispatcher table = IsOffline
            ? new SingleDispatcher(new InProcessTable(_offlineBook))
            : new SocketDispatcher(TableKey, new AesDecDefault(), new DataPackDefault(), new LogicDataPack());
        DispatcherUtil.RegisterDispatcher(TableKey, table);
        table.Connect(IsOffline ? "in-process" : _tableHost, _tablePort, null, false);
    }

    private void OnLogin(LoginAnswer? answer)
    {
        if (answer == null)
            return;
        if (!string.IsNullOrEmpty(answer.strSecret))
            SecretFile?.Write(answer.strSecret);
        _loggedIn = true;
        UserId = answer.lUserId;
        Token = answer.strToken;
        Balance = answer.lBalance;
        AvatarUrl = _lobbyUrl is null ? null : new Uri(new Uri(_lobbyUrl), answer.strAvatarPath).ToString();
        _tableHost = answer.strTableHost;
        _tablePort = (uint)answer.iTablePort;
        ConnectTable();
    }

    private void OnJoined(JoinTableAnswer? answer)
    {
        if (answer == null)
            return;
        Balance = answer.lBalance;
        if (answer.lMaxBet > 0)
            MaxBet = answer.lMaxBet;
        // The server refuses ids at or below the last it applied (another window of this player may have spun).
        _nextRequestId = Math.Max(_nextRequestId, answer.lLastRequestId);
        State = ClientState.Ready;
        Notify(TableNotices.Joined, this);
        if (_pending == null)
            return;
        // The spin that was in flight when the connection went: the server answers it once, applied or not.
        State = ClientState.Spinning;
        DispatcherUtil.SendMsg(MessageTypes.Spin, _pending, TableKey);
    }

    private void OnSpinResult(SpinResult? result)
    {
        if (result == null || _pending == null || result.lRequestId != _pending.lRequestId)
            return;
        _pending = null;
        Balance = result.lBalance;
        SpinsPlayed++;
        LastResult = result;
        OutcomeTotal += result.lWin - result.lBet;
        State = ClientState.Ready;
        Notify(TableNotices.SpinResult, result);
    }

    private void OnServerBalance(BalanceAnswer? answer)
    {
        var callback = _serverBalanceAnswer;
        _serverBalanceAnswer = null;
        if (answer != null)
            callback?.Invoke(answer.lBalance);
    }

    private void OnError(ErrorAnswer? error)
    {
        if (error == null)
            return;
        Log.Warning("SlotClient: the server refused " + error.iRequestType + ": " + error.strText);
        if (error.iRequestType == MessageTypes.JoinTable && error.iResult == ResultCodes.BadToken)
        {
            // The server forgot the session (it restarted): log in again, then join.
            _loggedIn = false;
            State = ClientState.LoggingIn;
            SendLogin();
            return;
        }
        if (error.iRequestType == MessageTypes.Login)
        {
            // The name is another player's, or blocked for now: nothing to play until a retry.
            State = ClientState.Lost;
            Notify(TableNotices.ConnectionLost, error.strText ?? "");
            return;
        }
        if (error.iRequestType != MessageTypes.Spin || _pending == null)
            return;
        _pending = null;
        State = ClientState.Ready;
        // The screen turned its reels for this spin: every refusal must reach it, or they turn on for ever.
        if (error.iResult == ResultCodes.NotEnoughChips)
            Notify(TableNotices.NotEnoughChips, Bet);
        else
            Notify(TableNotices.SpinRefused, error.iResult);
    }

    private void OnLost(SocketStatusInfo? notice)
    {
        bool lobby = NoticeKey == LobbyKey;
        // A lobby failure after login only loses that request; the table carries the game.
        if (State == ClientState.Lost || (lobby && _loggedIn))
            return;
        State = ClientState.Lost;
        Notify(TableNotices.ConnectionLost, notice?.ToString() ?? "");
    }

    private void Notify(string notice, object content) => InsideMsgUtil.SendInsideMsg(notice, content, TableKey);
}
