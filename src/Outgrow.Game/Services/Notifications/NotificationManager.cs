using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.UI;

namespace Outgrow.Game.Services.Notifications;

/// <summary>
/// The two reminders: one 24 hours after every start (come back), one 24 hours after every free spin. Each
/// sender moves a still-scheduled reminder in place, clears one already shown without scheduling a new one,
/// and schedules afresh when the service knows no such reminder.
/// </summary>
public sealed class NotificationManager : Singleton<NotificationManager>, Outgrow.Engine.Objects.IUpdatable
{
    public const string ChannelLucky = "channel_lucky";
    public const string ChannelOpenApp = "channel_open_app";
    public const string KeyIdSpin = "notification_id_spin";
    public const string KeyIdOpenApp = "notification_id_open_app";
    public static readonly TimeSpan Delay = TimeSpan.FromHours(24);
    public const float CheckEvery = 30f;

    public DataNotification? data;
    public INotificationService service = null!;
    public ISettingsStore? store;

    public int identifierSpin;
    public int identifierOpenApp;

    public readonly NotificationChannel luckyChanel = new(ChannelLucky, "Spin Channel", "Spin notifications", 3);
    public readonly NotificationChannel openAppChanel = new(ChannelOpenApp, "Open App Channel", "Open App notifications", 3);

    private float sinceCheck;

    /// <summary>Reminders that came due and were shown this run (at start they also show in the lobby).</summary>
    public List<GameNotification> Delivered { get; } = [];

    protected override void Start()
    {
        // The ids are kept in the store: a desktop game ends between sessions, and a reminder that could not be
        // found again would stay scheduled beside the new one.
        if (store is not null)
        {
            identifierSpin = store.GetInt(KeyIdSpin, 0);
            identifierOpenApp = store.GetInt(KeyIdOpenApp, 0);
        }
        InitNotiChanel();
        List<GameNotification> due = DeliverDue();
        if (due.Count > 0)
            PopupDialogCanvas.Instance?.Show(due[^1].Title + "\n" + due[^1].Text);
        SendNotiOpenApp();
    }

    public void OnUpdate()
    {
        sinceCheck += World.Time.UnscaledDeltaTime;
        if (sinceCheck < CheckEvery)
            return;
        sinceCheck = 0f;
        if (service is StoredNotificationService stored && stored.AnyDue(ServicesHub.UtcNow()))
            DeliverDue();
    }

    public void InitNotiChanel()
    {
        service.RegisterChannel(luckyChanel);
        service.RegisterChannel(openAppChanel);
    }

    public void SendNotiOpenApp() => identifierOpenApp = Send(TypeNoti.Open_App, ChannelOpenApp, identifierOpenApp, KeyIdOpenApp);

    public void SendNotiLuckyWheel() => identifierSpin = Send(TypeNoti.Spin, ChannelLucky, identifierSpin, KeyIdSpin);

    private List<GameNotification> DeliverDue()
    {
        if (service is not StoredNotificationService stored)
            return [];
        List<GameNotification> due = stored.DeliverDue(ServicesHub.UtcNow());
        Delivered.AddRange(due);
        return due;
    }

    private int Send(TypeNoti type, string channel, int id, string key)
    {
        GameNotification reminder = Build(type);
        int result = id;
        switch (service.CheckScheduledNotificationStatus(id))
        {
            case NotificationStatus.Scheduled:
                service.UpdateScheduledNotification(id, reminder, channel);
                break;
            case NotificationStatus.Delivered:
                service.CancelNotification(id);
                break;
            case NotificationStatus.Unknown:
                result = service.SendNotification(reminder, channel);
                break;
        }
        store?.SetInt(key, result);
        return result;
    }

    private GameNotification Build(TypeNoti type)
    {
        string title = "";
        string text = "";
        if (data is not null && data.DictDataNoti.TryGetValue(type, out DataNoti? texts))
        {
            Random random = World.CosmeticRandom;
            if (texts.ListTitles.Count > 0)
                title = texts.ListTitles[random.Next(texts.ListTitles.Count)];
            if (texts.ListContents.Count > 0)
                text = texts.ListContents[random.Next(texts.ListContents.Count)];
        }
        return new GameNotification { Title = title, Text = text, FireTimeUtc = ServicesHub.UtcNow() + Delay };
    }
}
