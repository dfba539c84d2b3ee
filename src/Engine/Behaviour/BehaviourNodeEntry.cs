namespace Engine.Behaviour;

/// <summary>
/// A tree node as a scene file stores it:
/// <code>
/// { "type": "Sequence", "children": [
///     { "type": "Game.SeesEnemy", "values": [ { "name": "range", "value": "12" } ] } ] }
/// </code>
/// </summary>
[Serializable]
public class BehaviourNodeEntry
{
    public string type = "";
    public List<BehaviourNodeEntry> children = [];
    public List<BehaviourValueEntry> values = [];
}

/// <summary>One member of a task and its value as text.</summary>
[Serializable]
public class BehaviourValueEntry
{
    public string name = "";
    public string value = "";
}
