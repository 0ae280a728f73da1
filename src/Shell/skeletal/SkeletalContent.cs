using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Skeletal.Rendering;

namespace Varavur;

/// <summary>Lets an engine load skeleton assets and build the skeletal components that scenes and templates name.</summary>
public static class SkeletalContent
{
    public static void Install(EngineHost engine)
    {
        engine.Scenes.Components.RegisterAssembly(typeof(SkeletonAnimation).Assembly);
        SkeletonDataAsset.RegisterDecoder(engine.Assets.Decoders);
    }
}
