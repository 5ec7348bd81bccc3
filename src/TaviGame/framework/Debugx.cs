/*
 * Sends messages to the engine's log at three levels, checking the build at run time inside each
 * method; the context is turned into text only after that check.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The game's logger: writes only in development builds, so release players never pay for log lines.</summary>
public static class Debugx
{
    public static void Log(string message)
    {
        // The full name is needed: plain Log in this class means its own method.
        if (Application.isDebugBuild) Vexlore.Engine.Log.Info(message);
    }

    public static void Log(string message, object? context)
    {
        if (Application.isDebugBuild) Vexlore.Engine.Log.Info(WithContext(message, context));
    }

    public static void LogWarning(string message)
    {
        if (Application.isDebugBuild) Vexlore.Engine.Log.Warning(message);
    }

    public static void LogWarning(string message, object? context)
    {
        if (Application.isDebugBuild) Vexlore.Engine.Log.Warning(WithContext(message, context));
    }

    public static void LogError(string message)
    {
        if (Application.isDebugBuild) Vexlore.Engine.Log.Error(message);
    }

    public static void LogError(string message, object? context)
    {
        if (Application.isDebugBuild) Vexlore.Engine.Log.Error(WithContext(message, context));
    }

    /// <summary>
    /// A null context leaves the message alone; otherwise the message Missing with context 7 gives
    /// Missing (7).
    /// </summary>
    private static string WithContext(string message, object? context) =>
        context == null ? message : message + " (" + context + ")";
}
