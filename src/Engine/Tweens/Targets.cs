using System.Numerics;

namespace Engine.Tweens;

/// <summary>Something with a colour a tween can drive (UI graphics, for example).</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity of its own (a group of UI elements, for example).</summary>
public interface IFaded
{
    float Alpha { get; set; }
}

/// <summary>Something placed by a 2D offset from its anchors (a UI rectangle).</summary>
public interface IAnchored
{
    Vector2 AnchoredPosition { get; set; }
}
