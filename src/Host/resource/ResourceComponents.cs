using Engine.Scenes;

namespace Core.Resource;

/// <summary>Makes the resource and pool components known to scene files and templates.</summary>
public static class ResourceComponents
{
    private static int _done;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        ComponentTypes.Register<PoolObject>();
        ComponentTypes.Register<RecyleInterface>();
        ComponentTypes.Register<RecyleParticle>();
        ComponentTypes.Register<RecyleAnimator>();
        ComponentTypes.Register<NR.TimedAutoRecycle>();
    }
}
