using System.Collections;
using System.Security.Cryptography;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.Web;
using Plaza.Game.Movement;
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Protocol.Purse;
using Plaza.Protocol.Web;

namespace Plaza.Game.Backend;

/// <summary>
/// The client of the backend for the player's own account: creates or refreshes it, credits coins and buys
/// clothes. One per process; it survives scene loads so that a request outlives the scene that asked for it.
/// Every call is posted again a second after a failure, for as long as it takes.
/// </summary>
public sealed class Internet : Component
{
    /// <summary>
    /// A ticket is fetched again once this share of its life has passed, in the background: the relay then always
    /// holds one that is valid, however short the backend makes their life.
    /// </summary>
    public const double TicketRenewAt = 2.0 / 3.0;

    /// <summary>After a failed ticket fetch (an older backend has none to give), the next waits this long.</summary>
    public const float TicketRetrySeconds = 30f;

    /// <summary>
    /// While the movement link is lost, a ticket fetched before the loss is asked for again this often until one
    /// comes: a relay that came back with another key (local play makes one per launch) refuses the old one.
    /// </summary>
    public const float LostTicketRetrySeconds = 5f;

    private static readonly Wait retryDelay = new(1f);

    public static Internet? instance;

    public bool userOK;

    /// <summary>Whether the last answer from the backend, of any call, was a failure; false before the first.</summary>
    public bool backendFailing;

    // Purse calls started and not yet answered. An account reply read while one was under way may predate it,
    // and would put back the coins and the outfit it changed.
    private int purseCallsStarted;
    private int purseCallsOpen;

    private bool ticketFetching;
    // UTC ticks on Clock before which no ticket is asked for, after a failed fetch or while the link is lost.
    private long nextTicketAt;
    private long ticketRenewAt;
    private bool renewedSinceLoss;
    private bool lostRetrying;
    private PlayerMvt? movement;
    private double nextMovementLookAt;

    /// <summary>
    /// The clock that tickets are timed on (their renewal, the wait after a failed fetch and the retries while the
    /// movement link is lost); the system's unless a test steps its own.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Raised when the backend refused a purchase (its balance came back above the local one), after the account
    /// has been read again so that <see cref="Z"/> holds the outfit the player really owns. Argument: the item kind.
    /// A scene that subscribes unsubscribes when it is destroyed; this component outlives it.
    /// </summary>
    public event Action<string>? PurchaseRefused;

    /// <summary>
    /// Raised when the backend answered a credit: the value asked for, and whether the balance grew by it (false:
    /// refused, for example a second video too soon). The same rule as <see cref="PurchaseRefused"/> for subscribers.
    /// </summary>
    public event Action<int, bool>? CreditAnswered;

    /// <summary>Puts a client on its own node "Internet" in the current scene; when one lives already, the new one destroys itself.</summary>
    public static Internet Create(GameLoop loop)
    {
        var node = new Node("Internet");
        Internet client = node.AddComponent(new Internet());
        node.SetParent(loop.SceneRoot, keepWorldPose: false);
        return client;
    }

    public override void Awake()
    {
        Loop.Application.RunInBackground = true;
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(Node);
            return;
        }
        instance = this;
        Z.Init();
        Loop.DontDestroyOnLoad(Node);
    }

    public override void Start()
    {
        if (instance == this) StartRoutine(RoutineUser());
    }

    /// <summary>Keeps a relay ticket for the account and the relay host in use, once the account is known.</summary>
    public override void Update()
    {
        if (instance != this) return;
        bool lost = Movement()?.linkLost == true;
        if (!lost) renewedSinceLoss = false;
        bool renewForLoss = lost && !renewedSinceLoss && Z.ticket is not null;
        long now = Clock.GetUtcNow().UtcTicks;
        if (ticketFetching || !userOK || Z.myID < 1 || (now < nextTicketAt && !(renewForLoss && !lostRetrying))) return;
        RelayTicket? held = Z.ticket;
        if (!renewForLoss && held is not null && held.Host == Z.DNS && held.Id == Z.myID &&
            Clock.GetUtcNow().ToUnixTimeSeconds() < ticketRenewAt) return;
        lostRetrying = renewForLoss;
        if (renewForLoss) nextTicketAt = now + TimeSpan.FromSeconds(LostTicketRetrySeconds).Ticks;
        StartRoutine(RoutineTicket());
    }

    /// <summary>Fetches the relay ticket of the account for the relay host <see cref="Z.DNS"/>; one try.</summary>
    public IEnumerator RoutineTicket()
    {
        ticketFetching = true;
        string host = Z.DNS;
        long id = Z.myID;
        var form = new WebForm().Add(FormFields.LocalId, Z.localid).Add(FormFields.Version, Z.version).Add(FormFields.Server, host);
        using (WebRequest request = WebRequest.Post(WebTick.Url(Z.backendOrigin, WebPaths.Ticket), form))
        {
            yield return request;
            RelayTicket? ticket = request.Result == WebRequestResult.Success ? RelayTicket.FromReply(host, id, request.Text) : null;
            if (ticket is not null)
            {
                long now = Clock.GetUtcNow().ToUnixTimeSeconds();
                // A clock far from the backend's may see every ticket as nearly expired: then it asks again no sooner
                // than after a failed fetch.
                ticketRenewAt = now + Math.Max((long)TicketRetrySeconds, (long)(Math.Max(0, ticket.ExpiresAt - now) * TicketRenewAt));
                Z.ticket = ticket;
                renewedSinceLoss = Movement()?.linkLost == true;
                lostRetrying = false;
            }
            else if (!lostRetrying)
            {
                nextTicketAt = Clock.GetUtcNow().UtcTicks + TimeSpan.FromSeconds(TicketRetrySeconds).Ticks;
            }
        }
        ticketFetching = false;
    }

    // This component outlives scenes and the movement client does not: looked up again, at most once a second,
    // while there is none.
    private PlayerMvt? Movement()
    {
        if (movement is { IsDestroyed: false }) return movement;
        movement = null;
        if (Time.TimeAsDouble < nextMovementLookAt) return null;
        nextMovementLookAt = Time.TimeAsDouble + 1;
        return movement = Loop.FindComponent<PlayerMvt>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GetPlayerInfo() => StartRoutine(RoutineUser());

    public void GetCoin(int value) => StartRoutine(RoutineCoin(value));

    /// <summary>Asks the backend which relay of the region to join (see <see cref="RelaySeat"/>), beside a friend if given.</summary>
    public void SeatIn(string region, string? avoid = null, int friend = 0) => StartRoutine(RelaySeat.Routine(region, avoid, friend));

    public void BuyDress(string objID, int value, int color) => StartRoutine(Buy(objID, value, color));

    /// <summary>Creates or refreshes the account and loads it into <see cref="Z"/>; then <see cref="userOK"/> is true.</summary>
    public IEnumerator RoutineUser() => RoutineAccount(null);

    /// <summary>Credits <paramref name="value"/> coins.</summary>
    public IEnumerator RoutineCoin(int value) => RoutinePurse(Prices.Reward, value, 0, purchase: false);

    /// <summary>Buys an item; the caller has taken the price off <see cref="Z.coin"/> already.</summary>
    public IEnumerator Buy(string obj, int value, int color) => RoutinePurse(obj, value, color, purchase: true);

    private IEnumerator RoutineAccount(string? refusedKind)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Account);
        while (true)
        {
            int startedAtPost = purseCallsStarted, openAtPost = purseCallsOpen;
            // Rebuilt each time: a name or gender chosen while the backend was away goes with the next post.
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Nickname, Z.nickname)
                .Add(FormFields.Genre, Z.myGenre)
                .Add(FormFields.Body, Z.myBody)
                .Add(FormFields.Email, Z.email)
                .Add(FormFields.Id2, 0)
                .Add(FormFields.DeviceModel, Z.device?.Model ?? "");
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                backendFailing = request.Result != WebRequestResult.Success;
                if (backendFailing)
                {
                    Log.Write(request.Error ?? "Account request failed");
                    // Shown instead of "Connecting…"; the account is asked again in case the ban is lifted.
                    PlayerSafety.suspended = SuspendedReply.Is(request.ResponseCode, request.Text) ? request.Text : null;
                }
                else if (AccountReply.IsUsable(request.Text) && (openAtPost > 0 || purseCallsOpen > 0 || purseCallsStarted != startedAtPost))
                {
                    // Asked again once the purse has answered, so that the reply holds what that call changed.
                    while (purseCallsOpen > 0) yield return null;
                    continue;
                }
                else if (ApplyAccountReply(request.Text))
                {
                    userOK = true;
                    if (refusedKind is not null) PurchaseRefused?.Invoke(refusedKind);
                    yield break;
                }
                else
                {
                    Log.Write("Account reply with fewer than " + AccountReply.FieldCount + " fields: " + Shorten(request.Text));
                }
            }
            yield return retryDelay;
        }
    }

    private IEnumerator RoutinePurse(string obj, int value, int color, bool purchase)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Purse);
        // Names this call across its reposts, so that the backend applies it once however often it is sent.
        string callId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        purseCallsStarted++;
        purseCallsOpen++;
        while (true)
        {
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Nickname, Z.nickname)
                .Add(FormFields.Object, obj)
                .Add(FormFields.Value, value);
            if (purchase) form.Add(FormFields.Color, color);
            form.Add(FormFields.CallId, callId);
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                backendFailing = request.Result != WebRequestResult.Success;
                if (!backendFailing)
                {
                    purseCallsOpen--;
                    int local = Z.coin;
                    bool applied = ApplyPurseReply(request.Text);
                    if (applied && purchase && Z.coin > local)
                    {
                        Log.Write("Purchase refused: " + obj + " " + value + ", balance " + Z.coin);
                        StartRoutine(RoutineAccount(obj));
                    }
                    else if (applied && !purchase)
                    {
                        CreditAnswered?.Invoke(value, Z.coin >= local + value);
                    }
                    yield break;
                }
                Log.Write(request.Error ?? "Purse request failed");
            }
            yield return retryDelay;
        }
    }

    /// <summary>
    /// Reads an own-account reply into <see cref="Z"/> by position. False, with nothing stored, when it has fewer
    /// than nine fields.
    /// </summary>
    public static bool ApplyAccountReply(string reply)
    {
        if (!AccountReply.TryRead(reply, out AccountReply account)) return false;
        Z.myID = account.Id;
        Z.coin = account.Coins;
        Z.skinID = account.Skin;
        Z.hairID = account.Hair;
        Z.colorID = account.HairColor;
        Z.shirtID = account.Shirt;
        Z.legID = account.Leg;
        Z.shoeID = account.Shoe;
        return true;
    }

    /// <summary>
    /// Reads a credit or purchase reply: the balance, then "*". Without the final "*" nothing is stored and the
    /// answer is false.
    /// </summary>
    public static bool ApplyPurseReply(string reply)
    {
        if (!BalanceReply.TryRead(reply, out int balance)) return false;
        Z.coin = balance;
        return true;
    }

    private static string Shorten(string text) => text.Length > 200 ? text[..200] : text;
}
