/*
 * Schedules local notifications, marks them delivered when their time comes, and keeps them with
 * their channels in one JSON file. The service holds two maps in memory, and each change rewrites
 * the whole file through Save, which also recomputes the next due time. Creating the service
 * through Of loads the file, delivers whatever came due in the meantime and registers for ticks.
 * Tick then compares the clock with that due time about once a second. A channel must be
 * registered before anything can be scheduled on it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>
/// Saved by name as part of a channel. An unknown name in the file makes the JSON parse fail, so
/// renaming a member causes LoadFile to set aside the whole older file.
/// </summary>
public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

/// <summary>
/// Stored entries are Scheduled or Delivered; GetStatus answers Unknown for an id with no entry and
/// Unavailable while permission is denied. The names are written to the file, so renaming one makes
/// LoadFile drop the entries that used it.
/// </summary>
public enum NotificationStatus { Unavailable = -1, Unknown = 0, Scheduled = 1, Delivered = 2 }

public enum NotificationPermission { NotRequested = 0, Allowed = 1, Denied = 2, DeniedDontAskAgain = 3, RequestPending = 4 }

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>One notification's content and fire time (local calendar time).</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime)
{
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    /// <summary>
    /// Saved as four floats in the order R, G, B, A; an array of another length loads as null.
    /// </summary>
    public Color? Color { get; init; }
}

/// <summary>A scheduled or delivered notification as the service keeps it.</summary>
public sealed record ScheduledNotification(int Id, string Channel, LocalNotification Notification, NotificationStatus Status);

/// <summary>A runtime permission request; the answer arrives a frame later (setting "notification_permission" = "allowed"/"denied").</summary>
public sealed class NotificationPermissionRequest
{
    internal NotificationPermissionRequest() { }
    /// <summary>
    /// Callers poll this: it stays RequestPending until the posted answer sets it, unless
    /// RequestPermission could answer at once.
    /// </summary>
    public NotificationPermission Status { get; internal set; } = NotificationPermission.RequestPending;
}

/// <summary>
/// The local-notification service on the desktop. Channels and notifications are kept in notifications.json in
/// the data folder, so the schedule survives restarts and can be read. While the game runs, due notifications are
/// delivered (logged, status Delivered). Explicit ids replace what was scheduled under them; ids the service hands
/// out start at 1000 and never collide with a pending explicit id.
/// </summary>
public sealed class LocalNotifications : ITickable
{
    public const string FileName = "notifications.json";
    public const string PermissionSetting = "notification_permission";
    public const string OpenedSetting = "opened_notification";
    public const int FirstServiceId = 1000;
    /// <summary>Delivered notifications older than this are dropped at start, so the file stays small.</summary>
    public static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(30);

    private readonly World world;
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted by id, which gives All, Pending and the saved file their order.
    /// </summary>
    private readonly SortedDictionary<int, ScheduledNotification> items = new();
    /// <summary>
    /// Where the search for the next service id begins; it is saved, so numbering continues after a
    /// restart.
    /// </summary>
    private int nextId = FirstServiceId;
    private double sinceCheck;
    // Earliest fire time still scheduled, so the per-second check walks the list only when something is due.
    private DateTime nextDue = DateTime.MaxValue;

    /// <summary>
    /// The order matters. DeliverDue needs the loaded items, and it also sets nextDue on either of
    /// its paths; without it nextDue would stay at MaxValue and Tick would not deliver the loaded
    /// notifications.
    /// </summary>
    private LocalNotifications(World world)
    {
        this.world = world;
        FilePath = Path.Combine(world.App.DataFolder, FileName);
        LoadFile();
        DeliverDue();
        SdkRuntime.Of(world).Register(this);
    }

    public static LocalNotifications Of(World world)
    {
        if (world.TryGetService(out LocalNotifications? n) && n != null) return n;
        n = new LocalNotifications(world);
        world.SetService(n);
        return n;
    }

    public string FilePath { get; }

    /// <summary>
    /// Lasts for this run only, as Save does not write it. GetStatus consults it; scheduling and
    /// delivery do not.
    /// </summary>
    public NotificationPermission Permission { get; private set; } = NotificationPermission.NotRequested;

    /// <summary>
    /// A live view, unlike the copies from All and Pending: registering a new channel while
    /// enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    /// <summary>Every kept notification, by id.</summary>
    public IReadOnlyList<ScheduledNotification> All
    {
        get
        {
            var list = new List<ScheduledNotification>(items.Values);
            return list;
        }
    }

    public IReadOnlyList<ScheduledNotification> Pending
    {
        get
        {
            var list = new List<ScheduledNotification>();
            foreach (var n in items.Values) if (n.Status == NotificationStatus.Scheduled) list.Add(n);
            return list;
        }
    }

    /// <summary>
    /// Registering an id again replaces the channel. Ids are compared case-sensitively.
    /// </summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrWhiteSpace(channel.Id)) throw new ArgumentException("Channel id is empty", nameof(channel));
        channels[channel.Id] = channel;
        Save();
    }

    public NotificationChannel? GetChannel(string id) => channels.TryGetValue(id, out var c) ? c : null;

    /// <summary>Schedules on a registered channel; returns the id handed out, or -1 when the channel is unknown.</summary>
    public int Schedule(LocalNotification notification, string channelId)
    {
        if (!CheckChannel(channelId)) return -1;
        while (items.TryGetValue(nextId, out var taken) && taken.Status == NotificationStatus.Scheduled) nextId++;
        // The loop has left nextId on an id that is free or already delivered, and Put overwrites
        // a delivered one. If 1000 is pending and nextId is 1000, the loop moves to 1001, which is
        // returned, and nextId becomes 1002. It must advance before Put, which saves it.
        int id = nextId++;
        Put(id, channelId, notification);
        return id;
    }

    /// <summary>Schedules under an explicit id, replacing what was kept under it.</summary>
    public void Schedule(LocalNotification notification, string channelId, int id)
    {
        // An unknown channel leaves the old entry in place, and the caller learns of it only from
        // the log.
        if (!CheckChannel(channelId)) return;
        Put(id, channelId, notification);
    }

    public NotificationStatus GetStatus(int id)
    {
        // A denial hides the status of existing entries too, though they stay scheduled.
        if (Permission is NotificationPermission.Denied or NotificationPermission.DeniedDontAskAgain) return NotificationStatus.Unavailable;
        return items.TryGetValue(id, out var n) ? n.Status : NotificationStatus.Unknown;
    }

    /// <summary>Replaces the content of a scheduled notification; false (nothing changes) when none is scheduled under the id.</summary>
    public bool Replace(LocalNotification notification, string channelId, int id)
    {
        // A delivered entry cannot be replaced this way, while Schedule with an explicit id does
        // overwrite it.
        if (!items.TryGetValue(id, out var n) || n.Status != NotificationStatus.Scheduled) return false;
        if (!CheckChannel(channelId)) return false;
        Put(id, channelId, notification);
        return true;
    }

    public bool Cancel(int id)
    {
        // Removes delivered entries as well as scheduled ones.
        if (!items.Remove(id)) return false;
        world.Log.Info($"Notification {id} cancelled");
        Save();
        return true;
    }

    public void CancelAll()
    {
        // Channels and nextId stay, so ids handed out later continue from where they were.
        items.Clear();
        Save();
    }

    /// <summary>The delivered notification the player opened the game from (setting "opened_notification" = its id), or null.</summary>
    public ScheduledNotification? GetOpenedNotification()
    {
        // int.MinValue stands for "not set", which leaves every other integer usable as an id.
        int id = world.App.Settings.GetInt(OpenedSetting, int.MinValue);
        if (id == int.MinValue) return null;
        return items.TryGetValue(id, out var n) && n.Status == NotificationStatus.Delivered ? n : null;
    }

    /// <summary>Asks for the permission to post; the request answers in the next frame.</summary>
    public NotificationPermissionRequest RequestPermission()
    {
        var request = new NotificationPermissionRequest();
        // These two answers are final and are returned at once, without waiting a frame. After
        // Denied the player can be asked again.
        if (Permission is NotificationPermission.Allowed or NotificationPermission.DeniedDontAskAgain)
        {
            request.Status = Permission;
            return request;
        }
        Permission = NotificationPermission.RequestPending;
        world.MainThread.Post(() =>
        {
            // The setting is read when the posted callback runs, not when the request is made.
            // Case and outer spaces are ignored, so " OFF " denies; any value other than the three
            // listed allows.
            string s = world.App.Settings.GetString(PermissionSetting, "allowed").Trim().ToLowerInvariant();
            Permission = s is "denied" or "off" or "no" ? NotificationPermission.Denied : NotificationPermission.Allowed;
            request.Status = Permission;
            world.Log.Info($"Notification permission: {Permission}");
        });
        return request;
    }

    private bool CheckChannel(string channelId)
    {
        if (channelId != null && channels.ContainsKey(channelId)) return true;
        world.Log.Error($"Notification not scheduled: channel \"{channelId}\" is not registered");
        return false;
    }

    /// <summary>
    /// Both Schedule overloads and Replace end here, after their channel check.
    /// </summary>
    private void Put(int id, string channelId, LocalNotification n)
    {
        // A time equal to now counts as due. At 10:00:00, a notification for 10:00:00 is stored as
        // Delivered straight away, and one for 10:00:01 as Scheduled.
        var status = n.FireTime <= world.Clock.Now ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
        items[id] = new ScheduledNotification(id, channelId, n, status);
        world.Log.Info($"Notification {id} on {channelId} for {n.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}: {n.Title} / {n.Text}");
        Save();
    }

    void ITickable.Tick(float realDelta)
    {
        sinceCheck += realDelta;
        if (sinceCheck < 1.0) return;
        // The remainder is dropped: ticks of 0.4 s trigger a check at 1.2 s, and counting restarts
        // from zero. Real time only paces the checks; the world clock decides what is due.
        sinceCheck = 0;
        if (world.Clock.Now >= nextDue) DeliverDue();
    }

    private void RefreshNextDue()
    {
        // With nothing scheduled this stays at MaxValue, which keeps Tick from walking the list.
        nextDue = DateTime.MaxValue;
        foreach (var n in items.Values)
            if (n.Status == NotificationStatus.Scheduled && n.Notification.FireTime < nextDue) nextDue = n.Notification.FireTime;
    }

    private void DeliverDue()
    {
        var now = world.Clock.Now;
        // Ids are collected first because changing a SortedDictionary while enumerating it throws.
        List<int>? due = null;
        foreach (var n in items.Values)
            if (n.Status == NotificationStatus.Scheduled && n.Notification.FireTime <= now) (due ??= new List<int>()).Add(n.Id);
        if (due == null)
        {
            // Nothing changed, so the file is not rewritten, but nextDue must still be computed
            // here because Save, which normally does it, is skipped.
            RefreshNextDue();
            return;
        }
        foreach (int id in due)
        {
            var n = items[id];
            items[id] = n with { Status = NotificationStatus.Delivered };
            world.Log.Info($"Notification {id} delivered: {n.Notification.Title} / {n.Notification.Text}");
        }
        Save();
    }

    // ---- the file ----

    private sealed class FileRecord
    {
        /// <summary>
        /// Applies when the file has no next_id.
        /// </summary>
        [JsonPropertyName("next_id")] public int NextId { get; set; } = FirstServiceId;
        [JsonPropertyName("channels")] public List<NotificationChannel> Channels { get; set; } = new();
        [JsonPropertyName("notifications")] public List<Entry> Notifications { get; set; } = new();
    }

    private sealed class Entry
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("channel")] public string Channel { get; set; } = "";
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("text")] public string Text { get; set; } = "";
        [JsonPropertyName("fire_time")] public string FireTime { get; set; } = "";
        [JsonPropertyName("small_icon")] public string? SmallIcon { get; set; }
        [JsonPropertyName("large_icon")] public string? LargeIcon { get; set; }
        [JsonPropertyName("color")] public float[]? Color { get; set; }
        /// <summary>
        /// An entry without a status loads as Scheduled, so it is delivered if its time has passed.
        /// </summary>
        [JsonPropertyName("status")] public string Status { get; set; } = "Scheduled";
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Used for both writing and exact parsing, so changing it makes existing entries count as
    /// damaged. Fractions of a second are lost: 10:00:05.7 reloads as 10:00:05.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private void Save()
    {
        // Done before the write, so delivery in this run stays correct even if saving fails.
        RefreshNextDue();
        var record = new FileRecord { NextId = nextId };
        record.Channels.AddRange(channels.Values);
        foreach (var n in items.Values)
        {
            var c = n.Notification.Color;
            record.Notifications.Add(new Entry
            {
                Id = n.Id,
                Channel = n.Channel,
                Title = n.Notification.Title,
                Text = n.Notification.Text,
                FireTime = n.Notification.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
                SmallIcon = n.Notification.SmallIcon,
                LargeIcon = n.Notification.LargeIcon,
                Color = c is { } col ? [col.R, col.G, col.B, col.A] : null,
                Status = n.Status.ToString(),
            });
        }
        // Writing to a second file and then moving it over the real one keeps the previous
        // schedule intact if the write fails halfway.
        string temp = FilePath + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(record, Json));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, and the next Save writes everything again.
            world.Log.Warning($"Notifications could not be saved to {FilePath}: {ex.Message}");
        }
    }

    private void LoadFile()
    {
        if (!File.Exists(FilePath)) return;
        FileRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<FileRecord>(File.ReadAllText(FilePath), Json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            string bad = FilePath + ".bad";
            world.Log.Warning($"Notifications file {FilePath} is unreadable ({ex.Message}); kept as {bad}, starting with none");
            // Moving the file aside keeps the next Save from overwriting it. If the move fails
            // too, the service still starts empty.
            try { File.Move(FilePath, bad, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        // A file holding just the JSON literal null deserializes to null.
        if (record == null) return;
        // Keeps service ids from starting below 1000: a saved next_id of 5 becomes 1000.
        nextId = Math.Max(record.NextId, FirstServiceId);
        foreach (var c in record.Channels) if (!string.IsNullOrWhiteSpace(c?.Id)) channels[c.Id] = c;
        var now = world.Clock.Now;
        foreach (var e in record.Notifications)
        {
            if (!DateTime.TryParseExact(e.FireTime, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fire)
                || !Enum.TryParse<NotificationStatus>(e.Status, out var status))
            {
                world.Log.Warning($"Notification {e.Id} in {FilePath} is damaged and dropped");
                continue;
            }
            // Age is counted from the fire time. A delivered entry that fired 31 days ago is
            // dropped. One still Scheduled after 40 days is kept, and DeliverDue delivers it right
            // after loading.
            if (status == NotificationStatus.Delivered && now - fire > KeepDelivered) continue;
            Color? color = e.Color is { Length: 4 } a ? new Color(a[0], a[1], a[2], a[3]) : null;
            // The parsed time has no kind; SpecifyKind marks it as local without shifting the
            // hour.
            var n = new LocalNotification(e.Title, e.Text, DateTime.SpecifyKind(fire, DateTimeKind.Local))
            {
                SmallIcon = e.SmallIcon, LargeIcon = e.LargeIcon, Color = color,
            };
            // If an id appears twice in the file, the later entry wins.
            items[e.Id] = new ScheduledNotification(e.Id, e.Channel, n, status);
        }
    }
}
