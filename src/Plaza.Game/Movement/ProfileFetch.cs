using System.Collections;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.Web;
using Plaza.Game.State;
using Plaza.Protocol.Web;
using PlayerSrv = Plaza.Game.Movement.PlayerMvt.PlayerSrv;

namespace Plaza.Game.Movement;

/// <summary>
/// The profile fetch of a new player on the roster. A failed fetch, or a reply without the final "*" (an account
/// too new to be known yet), is tried again after a growing pause while the player stays on the roster. At most
/// <see cref="MaxFetches"/> run at once per world (see <see cref="FetchGate"/>), and a player whose profile was
/// refused or missing is asked for again only after <see cref="FetchGate.RefusedSeconds"/>.
/// </summary>
public static class ProfileFetch
{
    public const float FirstRetry = 1f;
    public const float LongestRetry = 10f;

    /// <summary>Profile fetches under way at once; the others wait their turn.</summary>
    public const int MaxFetches = 4;

    /// <summary>
    /// A routine that fetches <paramref name="playerSrv"/>'s profile and hands it to <paramref name="found"/>; it ends
    /// without one once <paramref name="forgotten"/> says the player went quiet while it waited.
    /// </summary>
    public static IEnumerator Routine(PlayerSrv playerSrv, Action<PlayerSrv, ProfileReply> found, Func<PlayerSrv, bool> forgotten,
        FetchGate gate)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Account);
        float pause = FirstRetry;
        while (true)
        {
            // Too many fetches under way, or this player refused a moment ago: wait, unless the player goes quiet.
            while (!gate.TryEnter(playerSrv.id, MaxFetches))
            {
                yield return null;
                if (forgotten(playerSrv)) yield break;
            }
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Nickname, Z.nickname)
                .Add(FormFields.Id2, playerSrv.id);
            var www = WebRequest.Post(url, form);
            yield return www;
            string text = www.Text;
            bool answered = www.Result == WebRequestResult.Success;
            if (!answered) Log.Write("RoutineUser error:" + www.Error);
            // The backend said no such player, or sent no profile: asked for again only after a while.
            ProfileReply profile = default;
            bool read = answered && ProfileReply.TryRead(text, out profile);
            gate.Leave(playerSrv.id, refused: www.ResponseCode == 404 || (answered && !read));
            www.Dispose();
            if (read)
            {
                found(playerSrv, profile);
                yield break;
            }

            yield return new Wait(pause);
            pause = MathF.Min(pause * 2f, LongestRetry);
            if (forgotten(playerSrv)) yield break;
        }
    }
}
