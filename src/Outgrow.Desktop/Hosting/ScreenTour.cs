using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.UI;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Names the screen a player is looking at, and says when it has settled long enough (popups popped in, bars
/// filled) to be photographed. Each screen is taken once per run, so a tour of several levels leaves one picture
/// of every screen it met.
/// </summary>
public sealed class ScreenTour
{
    private const float SettleSeconds = 0.7f;
    private const float BannerSettleSeconds = 0.35f;

    private readonly string folder;
    private readonly HashSet<string> taken = [];
    private string? current;
    private float shownFor;

    public ScreenTour(string folder) => this.folder = folder;

    /// <summary>Screens taken so far, in the order met.</summary>
    public List<string> Taken { get; } = [];

    /// <summary>Advances the clock; returns the file to save this frame into, or null.</summary>
    public string? Next(float dt, int width, int height)
    {
        string? key = CurrentScreen();
        if (key != current)
        {
            current = key;
            shownFor = 0f;
            return null;
        }
        shownFor += dt;
        float settle = key == "kill-banner" ? BannerSettleSeconds : SettleSeconds;
        if (key is null || shownFor < settle || !taken.Add(key))
            return null;
        Taken.Add(key);
        return Path.Combine(folder, $"screen-{key}-{width}x{height}.png");
    }

    /// <summary>The topmost screen by the same order the keyboard's main button follows.</summary>
    public static string? CurrentScreen()
    {
        if (UiController.Instance is not { } ui || GameManager.Instance is not { } game)
            return null;
        if (AdvertScreen.Instance is { IsShowing: true } advert)
            return advert.Unit switch
            {
                Outgrow.Game.Services.Adverts.AdUnit.Rewarded => "advert-rewarded",
                Outgrow.Game.Services.Adverts.AdUnit.AppOpen => "advert-app-open",
                _ => "advert-interstitial",
            };
        if (ui.Loading is { ActiveInHierarchy: true } || StartupCovered(ui.World))
            return "loading";
        if (ui.Dialog is { isShow: true })
            return "dialog";
        if (ui.UISetting is { IsShow: true })
            return "settings";
        if (ui.RateGame is { isShow: true })
            return "rate";
        if (ui.PopupRewardEndGame is { IsShow: true })
            return "reward";
        if (ui.PopupShowRewards is { IsShow: true })
            return "show-rewards";
        if (ui.PopupChestKey is { IsShow: true })
            return "chest";
        if (ui.PopupChooseRole is { IsShow: true })
            return "role-choice";
        if (ui.LuckyWheel is { IsShow: true } wheel)
            return wheel.IsSpinning ? "wheel-spin" : "wheel";
        if (ui.ShopCharacter is { IsShow: true } shop)
            return "shop-" + Outgrow.Game.Shop.ShopCharacter.TabTitles[shop.CurrentTab].ToLowerInvariant();
        if (ui.UIUpgrade is { IsShow: true })
            return "upgrade";
        if (ui.UiWin is { IsShow: true })
            return "win";
        if (ui.UiLose is { IsShow: true })
            return "lose";
        if (ui.UiShowRole is { IsShow: true })
            return "role-banner";
        if (ui.UiMainLobby is { IsShow: true })
            return "lobby";
        if (ui.UiTimeCountdown is { GameObject.ActiveInHierarchy: true })
            return "countdown";
        if (game.GameStateController.Current == GameState.IN_GAME)
            return ui.Congratulation?.image is { GameObject.ActiveInHierarchy: true } banner && banner.Transform.LocalScale.X > 0.5f
                ? "kill-banner"
                : "play";
        return null;
    }

    /// <summary>The start-up overlay is still over the screens.</summary>
    public static bool StartupCovered(Outgrow.Engine.World world) =>
        world.Objects.FindObjectOfType<LoadingStartManager>() is { group.GameObject.ActiveInHierarchy: true };

    /// <summary>A button by its object's name, for the tour to visit screens the play itself never opens.</summary>
    public static UiButton? FindButton(Outgrow.Engine.World world, string name)
    {
        UiButton? found = null;
        foreach (UiButton button in world.Objects.FindObjectsOfType<UiButton>())
        {
            // Several screens share a button name: the one on show wins.
            if (button.GameObject.Name == name && (found is null || button.GameObject.ActiveInHierarchy))
                found = button;
        }
        return found;
    }
}
