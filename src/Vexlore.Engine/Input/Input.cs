namespace Vexlore.Engine;

/// <summary>Pointer and key state for the current frame; the host (or a test) feeds it.</summary>
public static partial class Input
{
    /// <summary>Called by the loop at the start of each frame.</summary>
    internal static void BeginFrame() => BeginFrameImpl();
    static partial void BeginFrameImpl();

    internal static void Reset() => ResetImpl();
    static partial void ResetImpl();
}
