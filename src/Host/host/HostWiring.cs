using Engine.Behaviour;
using Engine.Scenes;

/// <summary>The component and task types scene files may name; <see cref="HostBoot"/> registers them.</summary>
public static class HostWiring
{
    /// <summary>
    /// Lets scene files create the host's components, behaviour trees and the host's behaviour
    /// tasks. Registration is process-wide and may be repeated.
    /// </summary>
    public static void RegisterTypes()
    {
        ComponentTypes.RegisterAssembly(typeof(CsMain).Assembly);
        ComponentTypes.Register<BehaviourTreeComponent>();
        ComponentTypes.Register<Engine.Physics.BoxCollider3D>();
        ComponentTypes.Register<Engine.Physics.SphereCollider3D>();
        ComponentTypes.Register<Engine.Physics.CapsuleCollider3D>();
        ComponentTypes.Register<Engine.Input.TapDetector>();
        ComponentTypes.Register<Engine.Physics.BoxCollider2D>();
        ComponentTypes.Register<Engine.Physics.CircleCollider2D>();
        ComponentTypes.Register<Engine.Animation.SkeletonRenderer>();
        ComponentTypes.Register<Engine.Animation.SkeletonImage>();
        ComponentTypes.Register<Engine.Animation.Animator>();
        ComponentTypes.Register<Engine.Audio.SoundSource>();
        ComponentTypes.Register<Engine.Audio.SoundListener>();
        ComponentTypes.Register<Engine.UI.Widgets.RecyclingList>();
        BehaviourTaskTypes.RegisterAssembly(typeof(AI.CommonAction).Assembly);
        // The touch routers ask the UI's event system whether a pointer is over the UI.
        UiPointer.Query ??= id => Engine.UI.EventSystem.Current?.IsPointerOverUi(id) ?? false;
    }
}
