using System.Diagnostics;
using System.Globalization;
using System.Text;
using EngineLog = Engine.Core.Log;

namespace Pellimar;

public enum LogTag { All = 0, None = 1, MergeCore = 2, NotStableCheck = 3, AlternateCore = 4, TileUnlockBubble = 5 }

public enum LogColor { None = 0, red = 1, green = 2, blue = 3, yellow = 4, magenta = 5, cyan = 6, white = 7, black = 8 }

/// <summary>
/// Tag-filtered, colour-marked developer log. Calls exist only in builds that define DEBUG_LOG_ON;
/// elsewhere they are dropped with their arguments at compile time.
/// </summary>
public partial class SuperLog : QuonMonoSingleton<SuperLog>
{
    public const string DEBUG_LOG_ON = "DEBUG_LOG_ON";

    /// <summary>The filter: All lets every tag through.</summary>
    public LogTag LogTag = LogTag.All;

    private static readonly StringBuilder _infoBuilder = new();
    private static readonly StringBuilder _warningBuilder = new();
    private static readonly StringBuilder _errorBuilder = new();

    // Without the scene object every tag passes.
    private static LogTag Filter => Instance?.LogTag ?? LogTag.All;

    private static bool Passes(LogTag tag) => tag != LogTag.None && (Filter == LogTag.All || Filter == tag);

    [Conditional(DEBUG_LOG_ON)]
    public static void Log(string content, LogTag tag, LogColor color = LogColor.None)
    {
        if (!Passes(tag)) return;
        EngineLog.Info(Build(_infoBuilder, "[<color=yellow> - ", tag, content, color));
    }

    [Conditional(DEBUG_LOG_ON)]
    public static void LogWarning(string content, LogTag tag, LogColor color = LogColor.None)
    {
        if (!Passes(tag)) return;
        EngineLog.Warning(Build(_warningBuilder, "[<color=blue> - ", tag, content, color));
    }

    [Conditional(DEBUG_LOG_ON)]
    public static void LogError(string content, LogTag tag, LogColor color = LogColor.None)
    {
        if (!Passes(tag)) return;
        EngineLog.Error(Build(_errorBuilder, "[<color=blue> - ", tag, content, color));
    }

    [Conditional(DEBUG_LOG_ON)]
    public static void LogErrorFormat(LogTag tag, string content, params object?[] args)
    {
        if (!Passes(tag)) return;
        string body;
        try { body = string.Format(CultureInfo.InvariantCulture, content, args); }
        catch (FormatException) { body = content; }
        EngineLog.Error(Build(_errorBuilder, "[<color=blue> - ", tag, body, LogColor.None));
    }

    private static string Build(StringBuilder sb, string prefix, LogTag tag, string content, LogColor color)
    {
        sb.Clear();
        sb.Append(prefix).Append(tag.ToString()).Append(" - </color>]   ");
        if (color == LogColor.None) sb.Append(content);
        else sb.Append("<color=").Append(color.ToString()).Append('>').Append(content).Append("</color>");
        return sb.ToString();
    }
}

/// <summary>Prefixing formatted log, usable from any thread. Calls exist only with DEBUG_LOG_ON.</summary>
public static partial class QuonLog
{
    public const string CompilingCode = "DEBUG_LOG_ON";
    public const string Prefix = "[QuonSDK] ";
    private const int _defaultCapacity = 1024;
    [ThreadStatic] private static StringBuilder? _builder;

    /// <summary>A line naming the object's class.</summary>
    [Conditional(CompilingCode)]
    public static void Log(this object obj, string? tag, string message, params object?[] args)
        => Write(tag, obj?.GetType().Name, message, args);

    /// <summary>A line without a class.</summary>
    [Conditional(CompilingCode)]
    public static void StaticLog(string? tag, string message, params object?[] args) => Write(tag, null, message, args);

    private static void Write(string? tag, string? className, string message, object?[]? args)
    {
        if (!EngineLog.Enabled) return;
        var sb = _builder ??= new StringBuilder(_defaultCapacity);
        sb.Clear();
        sb.Append(Prefix);
        if (!string.IsNullOrEmpty(tag)) sb.Append('[').Append(tag).Append("] ");
        if (className != null) sb.Append('[').Append(className).Append("] ");
        sb.Append(message);
        var text = sb.ToString();
        args ??= Array.Empty<object?>();
        try { EngineLog.Info(string.Format(CultureInfo.InvariantCulture, text, args)); }
        catch (FormatException)
        {
            EngineLog.Info("Format exception while logging message { " + text + " } with arguments { " + string.Join(",", args.Select(a => a?.ToString())) + " }");
        }
    }
}

/// <summary>Formats the board-move queue for diagnostics.</summary>
public static partial class HexaLogHelper
{
    /// <summary>
    /// The text of a non-empty queue whose tag equals the SuperLog filter exactly (All matches only All):
    /// a count line, then one line per move. Nothing is written; the caller decides where it goes.
    /// </summary>
    public static string? LogOperationQueue<T>(IReadOnlyCollection<T> queue, LogTag tag, Func<T, (int fromX, int fromY, int toX, int toY)> cells)
    {
        if (queue == null || queue.Count == 0) return null;
        var filter = SuperLog.Instance?.LogTag ?? LogTag.All;
        if (tag != filter) return null;
        var sb = new StringBuilder();
        sb.Append(string.Format(CultureInfo.InvariantCulture, "OperationQueue: {0} operations found.", queue.Count));
        foreach (var op in queue)
        {
            var (fx, fy, tx, ty) = cells(op);
            sb.Append('\n').Append(string.Format(CultureInfo.InvariantCulture, "from 【({0}, {1})】, to 【({2}, {3})】", fx, fy, tx, ty));
        }
        return sb.ToString();
    }
}
