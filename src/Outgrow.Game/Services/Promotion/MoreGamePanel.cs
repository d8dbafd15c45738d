using System.Globalization;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services.Net;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.Services.Promotion;

/// <summary>Whether a promoted game is already on this machine (a desktop has no package manager: never).</summary>
public static class PackageUtils
{
    public static Func<string, bool> Installed { get; set; } = static _ => false;

    public static bool CheckInstalled(string package)
    {
        try
        {
            return Installed(package);
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>
/// A panel of the studio's other games: the promotion list is fetched once per run (kept in the store for offline
/// use), installed games are dropped, and the slots are filled with games drawn at random, drawn again every
/// <see cref="timeToLoadPromo"/> seconds of real time while the panel shows.
/// </summary>
public sealed class MoreGamePanel : Component, IUpdatable
{
    public const string KeyCache = "CorvanPromoJsonCache";
    public const long MaxAnswerBytes = 256 * 1024;

    public static TimeSpan ListTimeout { get; set; } = TimeSpan.FromSeconds(6);

    public AppInfoItem[] listGames = [];
    public string PromoteDefault = "";
    public TypeMoreGamePanel type;
    public float timeToLoadPromo = 10f;

    /// <summary>The application id sent in the query and the links.</summary>
    public string promotionAppId = CorvanConfig.PackageName;

    public ISettingsStore? store;

    /// <summary>The panel's heading, shown only while some slot shows a game.</summary>
    public GameObject? caption;

    private static AppPromotion? data;
    private static bool requested;
    private float sinceShuffle;

    public static AppPromotion? Data => data;

    /// <summary>Lines the panel and its slots logged (the debug log is off in play).</summary>
    public static List<string> Log { get; } = [];

    public bool IntenetAvaiable => ServicesHub.IsOnline();

    protected override void Start()
    {
        type = TypeMoreGamePanel.EndGame_SceneLevel;
        foreach (AppInfoItem item in listGames)
            item.GameObject.SetActive(false);
        if (data is not null)
        {
            HandleData();
        }
        else if (IntenetAvaiable && ServicesHub.Client.IsAvailable && !requested)
        {
            requested = true;
            string path = string.Format(CultureInfo.InvariantCulture, Outgrow.Wire.Routes.CrossPromotion + "?PackageName={0}&Platform={1}", Uri.EscapeDataString(promotionAppId), 0);
            ServicesHub.Client.Send(new ServiceRequest(path) { Timeout = ListTimeout, MaxBytes = MaxAnswerBytes }, reply =>
            {
                if (!reply.IsSuccess)
                {
                    Write("promotion request failed: " + (reply.IsTransportFailure ? reply.Error : reply.Status.ToString(CultureInfo.InvariantCulture)));
                    requested = false;
                    return;
                }
                string json = reply.Text;
                // Only an answer that reads as a promotion list replaces the stored one.
                if (AppPromotion.Parse(json) is null)
                {
                    Write("promotion answer is not a promotion list");
                    return;
                }
                store?.SetString(KeyCache, json);
                if (!IsDestroyed)
                    OnLoadAdData(json);
                else
                    data = AppPromotion.Parse(json);
            });
        }
        else if (!IntenetAvaiable || !ServicesHub.Client.IsAvailable)
        {
            OnLoadAdData(store?.GetString(KeyCache, PromoteDefault) ?? PromoteDefault);
        }
    }

    public void OnUpdate()
    {
        if (caption is not null)
        {
            bool any = false;
            foreach (AppInfoItem item in listGames)
                any |= item.GameObject.ActiveSelf && item.nowState == AppInfoItem.State.Playing;
            if (caption.ActiveSelf != any)
                caption.SetActive(any);
        }
        sinceShuffle += World.Time.UnscaledDeltaTime;
        if (sinceShuffle < timeToLoadPromo)
            return;
        sinceShuffle = 0f;
        HandleData();
    }

    public void OnLoadAdData(string json)
    {
        if (string.IsNullOrEmpty(json))
            return;
        AppPromotion? parsed = AppPromotion.Parse(json);
        if (parsed is null)
        {
            Write("promotion list could not be read");
            return;
        }
        data = parsed;
        HandleData();
    }

    public void HandleData()
    {
        if (data is null || data.App.Count == 0)
            return;
        var games = data.App.Where(g => !PackageUtils.CheckInstalled(g.PackageName)).ToList();
        Random random = World.CosmeticRandom;
        foreach (AppInfoItem item in listGames)
        {
            if (games.Count == 0)
            {
                item.GameObject.SetActive(false);
                continue;
            }
            int pick = random.Next(games.Count);
            PromotionConfig game = games[pick];
            games.RemoveAt(pick);
            item.GameObject.SetActive(true);
            item.promotionAppId = promotionAppId;
            item.store = store;
            item.LoadInfo(game, type);
        }
    }

    public void OnClickBack() { }

    internal static void Write(string line)
    {
        Log.Add(line);
        DebugLog.Log(line);
    }

    /// <summary>Forgets the run's list (a new run, or a test).</summary>
    public static void ResetRun()
    {
        data = null;
        requested = false;
        Log.Clear();
    }
}
