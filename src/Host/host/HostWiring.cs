using Engine.Behaviour;
using Engine.Scenes;
using Scripting.Modules;

/// <summary>
/// Connects the host's pieces to each other: the component and task types scene files may name,
/// and the file roots that the JSON and protocol-buffer modules read from.
/// </summary>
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
        BehaviourTaskTypes.RegisterAssembly(typeof(AI.CommonAction).Assembly);
    }

    /// <summary>Points the file roots of the JSON and protocol-buffer modules at the host's.</summary>
    internal static void Wire()
    {
        RegisterTypes();
        RapidJsonModule.PathResolver = ScriptFilePaths.Resolve;
        RapidJsonModule.WritePathResolver = ScriptFilePaths.ResolveWrite;
        PbModule.PathResolver = ScriptFilePaths.Resolve;
    }
}
