using System.Runtime.CompilerServices;
using Vexlore.Engine.Skeletal;

namespace Vexlore.Engine;

/// <summary>Registers the skeleton and sound loaders as soon as the engine assembly loads, so they exist before any Resources.Load.</summary>
internal static class MediaLoaders
{
#pragma warning disable CA2255 // the engine is this game's own library: registering its loaders on load is the point
    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterLoader(SkeletonJson.LoadFromResources);
        Resources.RegisterLoader(AudioClip.LoadFromResources);
    }
#pragma warning restore CA2255
}
