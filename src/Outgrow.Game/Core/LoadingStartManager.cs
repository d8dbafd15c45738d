using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Services;

namespace Outgrow.Game.Core;

/// <summary>
/// The start-up overlay of the main scene: a progress bar fills over <see cref="timeLoading"/> seconds while the
/// first level loads underneath, then the overlay fades out and switches itself off.
/// </summary>
public sealed class LoadingStartManager : Component
{
    public UiGroup? group;
    public UiImage? imgLoading;
    public float timeLoading = 5f;

    protected override void Start()
    {
        GameServices.AdvertSdk.Initialize(() => GameServices.AppOpenAds.LoadAd());
        if (imgLoading is null || group is null)
            return;
        imgLoading.FillAmount = 0f;
        World.Tweens.Fill(imgLoading, 1f, timeLoading).SetEase(Ease.Linear).OnComplete(() =>
            World.Tweens.Fade(group, 0f, 0.2f).SetEase(Ease.Linear).OnComplete(() => group.GameObject.SetActive(false)));
    }

    /// <summary>Called by the host when the app comes back from the background.</summary>
    public void OnApplicationResumed()
    {
        IAppOpenAds ads = GameServices.AppOpenAds;
        if (ads.IsShowAds)
            ads.ShowAdIfAvailable();
        ads.IsShowAds = true;
    }
}
