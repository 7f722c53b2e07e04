using System.Globalization;
using Busline.Platform.Services.Ads;
using Busline.Platform.UI;

namespace Busline.Game.Ads;

public sealed partial class AdsManager
{
    /// <summary>The SDK's rewarded-video singleton; taken at initialisation.</summary>
    public RewardBasedVideoAd? rewardBasedVideo { get; private set; }

    /// <summary>Starts a rewarded video at the placement from the network whose turn it is (or its fallback);
    /// true when one was started. The turn moves on whatever happens.</summary>
    public bool ShowRewardedVideo(int sceneIndex)
    {
        var record = adPlaceholdersList[sceneIndex];
        if (record.rewardedAds.Length == 0) return false;
        bool shown = CallRewardedAd(sceneIndex, false);
        record.rewardedAdCallIndex++;
        if (record.rewardedAdCallIndex == record.rewardedAds.Length) record.rewardedAdCallIndex = 0;
        return shown;
    }

    private bool CallRewardedAd(int sceneIndex, bool isFailCall)
    {
        var record = adPlaceholdersList[sceneIndex];
        var network = isFailCall ? record.rewardedFailAd : record.rewardedAds[record.rewardedAdCallIndex];
        return RewardedCallByEnumIndex(network, sceneIndex);
    }

    private bool RewardedCallByEnumIndex(RewardedAdNetwork adIndex, int sceneIndex) => adIndex switch
    {
        RewardedAdNetwork.Velmo => ShowAdRewardedVelmo(sceneIndex),
        RewardedAdNetwork.Admob => ShowRewardedAdmob(sceneIndex),
        _ => false,
    };

    private bool ShowRewardedAdmob(int sceneIndex)
    {
        // Before the first Initialize there is no video handle: nothing to show, nothing requested.
        if (rewardBasedVideo is null) return false;
        if (rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            adfail = false;
            return true;
        }
        if (adfail) return false;
        adfail = true;
        StartFailWait();
        RequestRewardBasedVideo();
        return CallRewardedAd(sceneIndex, true);
    }

    private bool ShowAdRewardedVelmo(int sceneIndex)
    {
        _log.Info("rewardedvideo");
        var options = new ShowOptions { resultCallback = AdCallbackhanler };
        if (_engineAds.IsReady(EngineAds.RewardedPlacementId))
        {
            _engineAds.Show(EngineAds.RewardedPlacementId, options);
            adfail = false;
            return true;
        }
        if (adfail) return false;
        adfail = true;
        StartFailWait();
        InitializeVelmoAd();
        return CallRewardedAd(sceneIndex, true);
    }

    private void AdCallbackhanler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                RewardedAdCompletedCallback();
                _log.Info("Ad Finished. Rewarding player...");
                break;
            case ShowResult.Skipped:
                _log.Info("Ad Skipped");
                break;
            case ShowResult.Failed:
                _log.Info("Ad failed");
                break;
        }
    }

    /// <summary>The end of a watched video. Credits nothing yet; says so in the log and in a "DebugText" element if the scene has one.</summary>
    public void RewardedAdCompletedCallback()
    {
        _log.Info("Reward Given");
        SetDebugText("Reward Given");
    }

    private void RewardedEvents()
    {
        var v = rewardBasedVideo!;
        // Initialisation runs again on every consent answer; subscribing again would run each handler (and
        // each reward) once more per initialisation, so the handlers are kept to one subscription each.
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;

        v.OnAdLoaded += HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening += HandleRewardBasedVideoOpened;
        v.OnAdStarted += HandleRewardBasedVideoStarted;
        v.OnAdRewarded += HandleRewardBasedVideoRewarded;
        v.OnAdClosed += HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(createAdRequest(), AdmobRewardedVideoId);

    // The SDK raises these off the main loop. Each runs on the main loop (at once when already there, else
    // at the next frame), which keeps their log lines in event order and the reward's scene access safe.

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoLoaded event received"));

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message));

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoOpened event received"));

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoStarted event received"));

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoClosed event received"));

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) =>
        OnMainLoop(() =>
        {
            RewardedAdCompletedCallback();
            _log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        });

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        OnMainLoop(() => _log.Info("HandleRewardBasedVideoLeftApplication event received"));

    private void OnMainLoop(Action action)
    {
        // A manager that has gone (scene torn down, run over) has nothing left to do with late events.
        if (GameObject.IsGone) return;
        _mainThread.RunOnMainThread(() =>
        {
            if (!GameObject.IsGone) action();
        });
    }

    private void SetDebugText(string text)
    {
        var label = Engine.Find("DebugText")?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }
}
