/*
 * Holds SQL text only; nothing here runs a statement. A store runs the text of AggregateTables
 * with its own type names, then joins an INSERT of its own to one of the ON CONFLICT tails, so a
 * row is inserted when its key is new and merged into the stored one otherwise. The conflict
 * target of a tail has to match the primary key of its table, or the statement is refused. The
 * writer column keeps the rows of different writers apart under one key, so a reader has to add
 * them up, as DeviceTotals does.
 */
namespace PawsAndArrows.PublisherServer;

/// <summary>The tables both stores keep, and the upserts that add a batch's totals to the aggregates.</summary>
internal static class Schema
{
    /// <summary>The newest schema; a store older than this is upgraded at start.</summary>
    public const int Version = 1;

    /// <summary>Tables that hold only sums of the messages, so they can always be made again from them.</summary>
    public static readonly string[] Aggregates = ["agg_kind", "agg_minute", "agg_level", "agg_flow", "agg_rejected", "devices", "device_days", "level_devices", "agg_variant_day", "agg_variant_level"];

    /// <summary>Aggregate tables; <paramref name="big"/> and <paramref name="text"/> are the store's type names.</summary>
    public static string AggregateTables(string big, string text) => $"""
        CREATE TABLE IF NOT EXISTS agg_kind(kind {text} NOT NULL, writer INTEGER NOT NULL, n {big} NOT NULL, PRIMARY KEY(kind, writer));
        CREATE TABLE IF NOT EXISTS agg_minute(minute {big} NOT NULL, kind {text} NOT NULL, writer INTEGER NOT NULL, n {big} NOT NULL, PRIMARY KEY(minute, kind, writer));
        CREATE TABLE IF NOT EXISTS agg_level(level INTEGER NOT NULL, writer INTEGER NOT NULL, starts {big} NOT NULL, wins {big} NOT NULL, losses {big} NOT NULL, PRIMARY KEY(level, writer));
        CREATE TABLE IF NOT EXISTS agg_flow(currency {text} NOT NULL, item {text} NOT NULL, writer INTEGER NOT NULL,
            source {big} NOT NULL, sink {big} NOT NULL, records {big} NOT NULL, PRIMARY KEY(currency, item, writer));
        CREATE TABLE IF NOT EXISTS agg_rejected(writer INTEGER PRIMARY KEY, n {big} NOT NULL);
        CREATE TABLE IF NOT EXISTS devices(device {text} NOT NULL, writer INTEGER NOT NULL, experiment {text} NOT NULL, variant {text} NOT NULL,
            install_day INTEGER, last_day INTEGER, messages {big} NOT NULL, sessions {big} NOT NULL, play_seconds {big} NOT NULL,
            ads {big} NOT NULL, videos {big} NOT NULL, max_level INTEGER NOT NULL, retention_day INTEGER NOT NULL,
            first_seen {big} NOT NULL, last_seen {big} NOT NULL, PRIMARY KEY(device, writer));
        CREATE TABLE IF NOT EXISTS device_days(device {text} NOT NULL, day INTEGER NOT NULL, PRIMARY KEY(device, day));
        CREATE TABLE IF NOT EXISTS level_devices(level INTEGER NOT NULL, device {text} NOT NULL, PRIMARY KEY(level, device));
        CREATE TABLE IF NOT EXISTS agg_variant_day(experiment {text} NOT NULL, variant {text} NOT NULL, day INTEGER NOT NULL, writer INTEGER NOT NULL,
            devices {big} NOT NULL, PRIMARY KEY(experiment, variant, day, writer));
        CREATE TABLE IF NOT EXISTS agg_variant_level(experiment {text} NOT NULL, variant {text} NOT NULL, level INTEGER NOT NULL, writer INTEGER NOT NULL,
            players {big} NOT NULL, PRIMARY KEY(experiment, variant, level, writer));
        """;

    /// <summary>
    /// In these tails "excluded" is the row the INSERT tried to add and the table name is the
    /// stored row: a stored 40 and a batch's 3 give 43. The batch must therefore bring only its own
    /// increase, since a running total would count earlier messages again.
    /// </summary>
    public const string KindUpsert = "ON CONFLICT(kind, writer) DO UPDATE SET n = agg_kind.n + excluded.n";
    /// <summary>
    /// The minute key is the minute's start in milliseconds, as BatchTotals.Add rounds it: a
    /// message received at 125000 counts under 120000.
    /// </summary>
    public const string MinuteUpsert = "ON CONFLICT(minute, kind, writer) DO UPDATE SET n = agg_minute.n + excluded.n";
    /// <summary>
    /// BatchTotals.Add raises starts together with either wins or losses, so adding all three here
    /// keeps starts equal to wins plus losses.
    /// </summary>
    public const string LevelUpsert = "ON CONFLICT(level, writer) DO UPDATE SET starts = agg_level.starts + excluded.starts, "
        + "wins = agg_level.wins + excluded.wins, losses = agg_level.losses + excluded.losses";
    /// <summary>
    /// The amounts come out of the messages, so source and sink stop at the 64-bit limit: a stored
    /// 9223372036854775800 plus 10 becomes 9223372036854775807. The records column grows by one per
    /// message and is added plainly. The calls to Sum.Sql keep this from being a const.
    /// </summary>
    public static readonly string FlowUpsert = "ON CONFLICT(currency, item, writer) DO UPDATE SET "
        + $"source = {Sum.Sql("agg_flow.source", "excluded.source")}, sink = {Sum.Sql("agg_flow.sink", "excluded.sink")}, records = agg_flow.records + excluded.records";
    /// <summary>
    /// The added number must count only device_days rows that were new in the same transaction;
    /// otherwise a device would count twice for one day.
    /// </summary>
    public const string VariantDayUpsert = "ON CONFLICT(experiment, variant, day, writer) DO UPDATE SET devices = agg_variant_day.devices + excluded.devices";
    /// <summary>
    /// Same rule as for days, with level_devices deciding whether a player is new to the level.
    /// </summary>
    public const string VariantLevelUpsert = "ON CONFLICT(experiment, variant, level, writer) DO UPDATE SET players = agg_variant_level.players + excluded.players";
    public const string RejectedUpsert = "ON CONFLICT(writer) DO UPDATE SET n = agg_rejected.n + excluded.n";
    /// <summary>
    /// Counters add up, while the other columns each have a merge rule. The variant follows the
    /// experiment's test, so the pair always comes from one side, and a batch that names no
    /// experiment keeps both. A null install_day keeps the stored one. For last_day, comparing with
    /// a null is not true, so a stored 19005 survives a batch without a day, and a stored null
    /// takes whatever comes.
    /// </summary>
    public static readonly string DeviceUpsert = $"""
        ON CONFLICT(device, writer) DO UPDATE SET
            experiment = CASE WHEN excluded.experiment <> '' THEN excluded.experiment ELSE devices.experiment END,
            variant = CASE WHEN excluded.experiment <> '' THEN excluded.variant ELSE devices.variant END,
            install_day = coalesce(excluded.install_day, devices.install_day),
            last_day = CASE WHEN devices.last_day IS NULL OR excluded.last_day > devices.last_day THEN excluded.last_day ELSE devices.last_day END,
            messages = devices.messages + excluded.messages,
            sessions = devices.sessions + excluded.sessions,
            play_seconds = {Sum.Sql("devices.play_seconds", "excluded.play_seconds")},
            ads = devices.ads + excluded.ads,
            videos = devices.videos + excluded.videos,
            max_level = CASE WHEN excluded.max_level > devices.max_level THEN excluded.max_level ELSE devices.max_level END,
            retention_day = CASE WHEN excluded.retention_day > devices.retention_day THEN excluded.retention_day ELSE devices.retention_day END,
            first_seen = CASE WHEN excluded.first_seen < devices.first_seen THEN excluded.first_seen ELSE devices.first_seen END,
            last_seen = CASE WHEN excluded.last_seen > devices.last_seen THEN excluded.last_seen ELSE devices.last_seen END
        """;
    /// <summary>The devices with their rows of every writer added up, to select from as a table.</summary>
    public const string DeviceTotals = "(SELECT device, max(experiment) AS experiment, max(variant) AS variant, max(install_day) AS install_day, "
        + "max(last_day) AS last_day, sum(messages) AS messages, sum(sessions) AS sessions, sum(play_seconds) AS play_seconds, sum(ads) AS ads, "
        + "sum(videos) AS videos, max(max_level) AS max_level, max(retention_day) AS retention_day, min(first_seen) AS first_seen, "
        + "max(last_seen) AS last_seen FROM devices GROUP BY device)";

    /// <summary>
    /// The insert sets requests to 1 and each repeat adds 1. The update leaves out first_seen, so
    /// that column keeps the time of the first request.
    /// </summary>
    public const string AssignmentUpsert = "ON CONFLICT(device, experiment) DO UPDATE SET variant = excluded.variant, "
        + "last_seen = excluded.last_seen, requests = ab_assignments.requests + 1";

    /// <summary>
    /// The order is a contract with the VALUES list and the arguments of the device upsert: 15
    /// columns, of which writer is a literal and the other 14 are bound by position. A column added
    /// or moved here must move there too.
    /// </summary>
    public const string DeviceColumns = "device, writer, experiment, variant, install_day, last_day, messages, sessions, play_seconds, ads, videos, max_level, retention_day, first_seen, last_seen";
}
