using Engine;
using Engine.Core;

/// <summary>Marks a spot in a scene for editing views; it has no run-time behaviour.</summary>
public class ScenePos : Component
{
    public Color color;
    public float radius = 1f;
}
