/*
 * Funnels engine messages through Write, which drops them while Enabled is false, hands them to
 * Sink when one is set, and otherwise prints them to the console.
 */
namespace Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Engine-level log sink. The game can redirect or silence it.</summary>
public static class Log
{
    public static bool Enabled { get; set; } = true;
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string place) => Write(LogLevel.Error, place + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        // A sink replaces the console rather than adding to it, and anything it throws reaches the
        // caller.
        if (Sink != null) { Sink(level, message); return; }
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(message);
    }
}
