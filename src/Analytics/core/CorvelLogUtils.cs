using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

public static class CorvelLogUtils
{
    public const string CoreColor = "#ecbd77";
    public const string AnalyticsColor = "#35adcf";

    public static volatile bool EnableLog = true;

    /// <summary>The world's log once the SDK has started; before, the current world's, else the shared log.</summary>
    internal static Logger? Target;

    private static Logger Out => Target ?? World.CurrentOrNull?.Log ?? Logger.Shared;

    private static string Format(string color, object? info) => "<color=" + color + "> " + info + " </color>";

    public static void Info(object? info, string color = CoreColor)
    {
        if (EnableLog) Out.Info(Format(color, info));
    }

    public static void Warning(object? info, string color = CoreColor)
    {
        if (!EnableLog) return;
        if (info is MissingServerAddressException missing)
        {
            MissingOnce(missing, color);
            return;
        }
        Out.Warning(Format(color, info is Exception e ? Describe(e) : info));
    }

    public static void Error(Exception exception, string color = CoreColor)
    {
        if (!EnableLog) return;
        if (exception is AggregateException agg)
        {
            foreach (var inner in agg.InnerExceptions) Error(inner, color);
            return;
        }
        if (exception is MissingServerAddressException missing)
        {
            MissingOnce(missing, color);
            return;
        }
        Out.Error(Format(color, Describe(exception)));
    }

    // Running without servers is a configuration, already announced at start-up: said once per request path, not at
    // every message of an hour's play.
    private static void MissingOnce(MissingServerAddressException exception, string color)
    {
        var log = Out;
        var said = missingSaid.GetOrCreateValue(log);
        lock (said)
        {
            if (said.Count >= 64 || !said.Add(exception.Message)) return;
        }
        log.Info(Format(color, exception.Message));
    }

    /// <summary>
    /// A line about the server being out of reach, which would come every few seconds while it is: said when the
    /// trouble starts (numbers aside, "fail count 1" and "fail count 4" are one line), and again only after
    /// <see cref="Reachable"/> has said it is over.
    /// </summary>
    public static void Unreachable(object? info, string color = CoreColor, bool error = false)
    {
        if (!EnableLog) return;
        var log = Out;
        string text = info is Exception e ? Describe(e) : info?.ToString() ?? "";
        var said = troubleSaid.GetOrCreateValue(log);
        lock (said)
        {
            if (said.Count >= 16 || !said.Add(WithoutDigits(text))) return;
        }
        if (error) log.Error(Format(color, text));
        else log.Warning(Format(color, text));
    }

    /// <summary>A request went through: the trouble lines of <see cref="Unreachable"/> may be said again, and the change is told once.</summary>
    public static void Reachable(string color = CoreColor)
    {
        var log = Out;
        if (!troubleSaid.TryGetValue(log, out var said)) return;
        lock (said)
        {
            if (said.Count == 0) return;
            said.Clear();
        }
        if (EnableLog) log.Info(Format(color, "The connection to server is back"));
    }

    private static string WithoutDigits(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) if (!char.IsDigit(c)) sb.Append(c);
        return sb.ToString();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Logger, HashSet<string>> troubleSaid = new();

    // Per log, so every world (and every test) hears it once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Logger, HashSet<string>> missingSaid = new();

    // Our own exceptions are rule texts and setting problems: their message is the whole story.
    internal static string Describe(Exception e) => e is CorvelException ? e.Message : e.GetType().Name + ": " + e.Message;
}
