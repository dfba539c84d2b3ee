using Engine;
using Engine.Core;

/// <summary>Marks a spot in a scene for editing views; it has no run-time behaviour.</summary>
public class ScenePos : Component
{
    /// <summary>Colour of the mark in editing views.</summary>
    public Color color;
    /// <summary>Radius of the mark in world units (default 1).</summary>
    public float radius = 1f;
}
