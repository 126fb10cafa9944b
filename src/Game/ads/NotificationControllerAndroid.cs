using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// Schedules the three "offline reward" reminders at 08:00 one, three and seven days ahead whenever the game is sent
/// to the background or closed. Fixed ids replace the earlier reminders, so there are never more than three.
/// </summary>
public sealed class NotificationControllerAndroid : Behaviour
{
    public const string ChannelId = "example_channel_id";
    public static readonly (int Id, int Days)[] Reminders = [(2, 1), (3, 3), (4, 7)];

    public static NotificationControllerAndroid? instance;
    /// <summary>Its channel has been registered in this process.</summary>
    public static bool initialized;

    public string title = "Claim your offline reward!";
    /// <summary>The reminder's text; {0} is the game's name.</summary>
    public string content = "Your camp in {0} collected coins while you were away. Claim them now!";

    protected override void Created()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this) && ReferenceEquals(instance.World, World))
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneKeep.SurviveSceneLoadsSoon(SceneObject);
        LocalNotifications.Of(World).GetOpenedNotification();
    }

    protected override void PauseChanged(bool paused)
    {
        if (paused) ScheduleReminders();
    }

    protected override void Quitting() => ScheduleReminders();

    private void ScheduleReminders()
    {
        var baseTime = World.Clock.Now.Date.AddHours(8);
        string text = NotificationAndroid.TextOf(content, World.App.ProductName);
        foreach (var (id, days) in Reminders) SendNotification(id, baseTime.AddDays(days), title, text, Color.Black);
    }

    public static void SendNotification(int id, DateTime fireTime, string title, string message, Color color)
    {
        var service = LocalNotifications.Of(World.Current);
        if (!initialized)
        {
            initialized = true;
            service.RegisterChannel(new NotificationChannel(ChannelId, "Example Notifications", "Generic notifications", NotificationImportance.Default));
        }
        var n = new LocalNotification(title, message, fireTime) { SmallIcon = "icon_0", LargeIcon = "icon_1", Color = color };
        service.Schedule(n, ChannelId, id);
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ResetProcessState()
    {
        instance = null;
        initialized = false;
    }
}
