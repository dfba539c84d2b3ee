using Engine.Core;
using Engine.Logging;

namespace Engine.Behaviour;

/// <summary>
/// Runs a behaviour tree for its object, one tick per frame. The tree is described by
/// <see cref="root"/> (as scene files store it) or, when that is empty, by <see cref="description"/>
/// (the JSON text of a template file). It is built and woken before the first frame.
/// </summary>
public class BehaviourTreeComponent : Component
{
    /// <summary>The tree as a scene file writes it (a node with a type and children); used when its type is set.</summary>
    public BehaviourNodeEntry? root;
    /// <summary>The tree as the JSON text of a template file; used when root is empty.</summary>
    public string description = "";
    /// <summary>Whether the tree starts again after its root finishes (default true).</summary>
    public bool restartWhenComplete = true;

    private BehaviourTree? _tree;

    /// <summary>The running tree, or null before the start or when the description was bad.</summary>
    public BehaviourTree? Tree => _tree;

    /// <summary>The last tick's answer.</summary>
    public BehaviourStatus Status => _tree?.Status ?? BehaviourStatus.Inactive;

    /// <summary>Replaces the tree with a new one for this object; it wakes at once.</summary>
    public void Use(BehaviourNode node)
    {
        _tree = new BehaviourTree(node, Owner) { restartWhenComplete = restartWhenComplete };
        _tree.Wake();
    }

    protected internal override void OnStart()
    {
        if (_tree is not null) return;
        BehaviourNode node;
        try
        {
            if (root is { type.Length: > 0 }) node = BehaviourTreeReader.Build(root);
            else if (!string.IsNullOrWhiteSpace(description)) node = BehaviourTreeReader.Read(description);
            else return;
        }
        catch (FormatException e)
        {
            Log.Error($"{Owner.Name}: the behaviour tree was not built: {e.Message}");
            return;
        }
        Use(node);
    }

    protected internal override void OnFrame()
    {
        if (_tree is null) return;
        _tree.restartWhenComplete = restartWhenComplete;
        _tree.Tick();
    }
}
