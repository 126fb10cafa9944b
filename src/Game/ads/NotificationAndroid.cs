using System.Collections;
using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>Schedules the two-week series of reminders every time the game is sent to the background or closed.</summary>
public sealed class NotificationAndroid : Behaviour
{
    /// <summary>Every reminder of the series is titled with the game's own name.</summary>
    public string Title => World.App.ProductName;
    public const string SmallIcon = "icon_1";
    public const string LargeIcon = "icon_2";

    /// <summary>
    /// Days ahead and text of each reminder of the series; {0} is the game's name. They speak of what the game has
    /// (the next level, the wheel, merging, the daily reward), never of seasons or releases it does not.
    /// </summary>
    public static readonly (int Days, string Text)[] Series =
    [
        (1, "Your squad in {0} is ready for the next battle"),
        (2, "The lucky wheel in {0} has a free spin for you"),
        (3, "Your next level in {0} is waiting"),
        (4, "Merge your units in {0} into stronger ones"),
        (5, "Higher evolutions wait to be merged in {0}"),
        (7, "Your next level in {0} is waiting"),
        (14, "Your squad in {0} is ready for the next battle"),
    ];

    /// <summary>The text of a reminder with the game's name in it.</summary>
    public static string TextOf(string template, string productName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, template, productName);

    /// <summary>The channel has been registered in this process.</summary>
    public static bool initialized;

    public string channelID = "channel_id";
    public NotificationChannel? notificationChannel;

    private LocalNotifications Service => LocalNotifications.Of(World);

    protected override void Started()
    {
        // A component made by a later scene load stops here: its notificationChannel stays null,
        // and SendNoti works from channelID alone.
        if (initialized) return;
        initialized = true;
        notificationChannel = new NotificationChannel(channelID, "Default Channel", "Generic Notifications", NotificationImportance.High);
        Service.RegisterChannel(notificationChannel);
        StartRoutine(IERequestPermission());
    }

    /// <summary>
    /// Polls by yielding until the request is no longer pending. The answer itself is not read, and
    /// scheduling does not depend on it.
    /// </summary>
    private IEnumerator IERequestPermission()
    {
        var request = Service.RequestPermission();
        while (request.Status == NotificationPermission.RequestPending) yield return null;
    }

    protected override void PauseChanged(bool paused)
    {
        if (paused) ScheduleSeries();
    }

    /// <summary>
    /// Covers an exit that arrives as a quit and not as a pause.
    /// </summary>
    protected override void Quitting() => ScheduleSeries();

    private void ScheduleSeries()
    {
        var now = World.Clock.Now;
        string name = World.App.ProductName;
        foreach (var (days, text) in Series) SendNoti(1, now.AddDays(days), Title, TextOf(text, name));
    }

    public void SendNoti(int id, DateTime time, string title, string text)
    {
        var service = Service;
        var n = new LocalNotification(title, text, time) { SmallIcon = SmallIcon, LargeIcon = LargeIcon };
        // The service picks this number, and it serves only for the status lookup; Replace and
        // Cancel below act on the caller's id.
        int got = service.Schedule(n, channelID);
        switch (service.GetStatus(got))
        {
            case NotificationStatus.Scheduled: service.Replace(n, channelID, id); break;
            case NotificationStatus.Delivered: service.Cancel(id); break;
            case NotificationStatus.Unknown: service.Schedule(n, channelID); break;
            case NotificationStatus.Unavailable: break;
        }
    }

    internal static void ResetProcessState() => initialized = false;
}
