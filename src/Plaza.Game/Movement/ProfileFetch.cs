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
/// too new to be known yet), is tried again after a growing pause while the player stays on the roster.
/// </summary>
public static class ProfileFetch
{
    public const float FirstRetry = 1f;
    public const float LongestRetry = 10f;

    /// <summary>
    /// A routine that fetches <paramref name="playerSrv"/>'s profile and hands it to <paramref name="found"/>; it ends
    /// without one once <paramref name="forgotten"/> says the player went quiet while it waited.
    /// </summary>
    public static IEnumerator Routine(PlayerSrv playerSrv, Action<PlayerSrv, ProfileReply> found, Func<PlayerSrv, bool> forgotten)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Account);
        float pause = FirstRetry;
        while (true)
        {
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
            www.Dispose();
            if (answered && ProfileReply.TryRead(text, out ProfileReply profile))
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
