using System.Collections;
using System.Globalization;
using Outgrow.Engine.Diagnostics;
using Outgrow.Game.Core;
using Outgrow.Game.Services.Analytics;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.Services;

public enum VerifyServices
{
    Verifying = 0,
    Done = 1,
    Error = 2,
}

/// <summary>
/// Brings up analytics and the remote configuration at start: a dependency check off the main thread (only it
/// writes <see cref="servicesReady"/>), polled each frame; then, on the main thread, the services start.
/// </summary>
public sealed class GameService : Singleton<GameService>
{
    private volatile int servicesReady;

    /// <summary>What the dependency check looks at; true when the services can run. Runs off the main thread.</summary>
    public Func<bool> DependencyCheck { get; set; } = () => true;

    public VerifyServices ServicesReady => (VerifyServices)servicesReady;

    public static bool ServicesInitialized { get; set; }

    public static bool IsLoadRemoteConfigSucces { get; set; }

    protected override void Start() => InitData();

    public void InitData()
    {
        servicesReady = (int)VerifyServices.Verifying;
        try
        {
            Func<bool> check = DependencyCheck;
            _ = Task.Run(() =>
            {
                bool ok;
                try
                {
                    ok = check();
                }
                catch (Exception)
                {
                    ok = false;
                }
                servicesReady = (int)(ok ? VerifyServices.Done : VerifyServices.Error);
            });
        }
        catch (Exception e)
        {
            servicesReady = (int)VerifyServices.Error;
            DebugLog.LogError("Could not check the services' dependencies: " + e.Message);
        }
        StartCoroutine(WaitForServices());
    }

    private IEnumerator WaitForServices()
    {
        // The check is a few file-system calls; waiting longer than this means something is stuck.
        float waited = 0f;
        while (ServicesReady == VerifyServices.Verifying && waited < 10f)
        {
            waited += World.Time.UnscaledDeltaTime;
            yield return null;
        }
        if (ServicesReady == VerifyServices.Done)
            InitializeServices();
        else
            CrashReport.Log("services not started: dependency check " + (waited >= 10f ? "timed out" : "failed"));
    }

    public void InitializeServices()
    {
        try
        {
            ServicesInitialized = true;
            CorvanRemoteConfig.RemoteConfigInit();
            _ = CorvanRemoteConfig.FetchData();
            Analytics.Analytics.SetUserProperty("last_login", ServicesHub.LocalNow.DayOfYear.ToString(CultureInfo.InvariantCulture));
            Analytics.Analytics.SetUserProperty("app_version", CorvanConfig.versionCode.ToString(CultureInfo.InvariantCulture));
            int level = GameManager.Instance?.DataLevel.level ?? 1;
            Analytics.Analytics.SetUserProperty("current_level", level.ToString(CultureInfo.InvariantCulture));
            SessionTimeout = TimeSpan.FromMinutes(30);
        }
        catch (Exception e)
        {
            DebugLog.LogError("Services failed to start: " + e.Message);
            ServicesInitialized = false;
            IsLoadRemoteConfigSucces = true;
        }
    }

    /// <summary>The analytics session time-out (kept for the record; the intake groups by session id).</summary>
    public TimeSpan SessionTimeout { get; private set; }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ServicesInitialized = false;
        IsLoadRemoteConfigSucces = false;
    }
}
