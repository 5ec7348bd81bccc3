using System.Reflection;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A fresh world per test, with the engine's crash-before-rename hook (internal to the engine) reachable.</summary>
public abstract class ProfileWorldTest : WorldTest
{
    protected static void SimulateCrashBeforeRename(bool on)
        => typeof(UserData).GetField("SimulateCrashBeforeRename", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, on);

    public override void Dispose()
    {
        SimulateCrashBeforeRename(false);
        base.Dispose();
    }
}
