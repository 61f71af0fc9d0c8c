namespace Plaza.Engine.Ads;

/// <summary>What an ad service tells the component that listens to it.</summary>
public interface IAdListener
{
    void OnAdReady(string placement);

    void OnAdDidError(string message);

    void OnAdDidStart(string placement);

    void OnAdDidFinish(string placement, ShowResult result);
}
