namespace Engine.Core;

/// <summary>
/// Hears the changes of the transforms that name it as their <see cref="Transform.Watcher"/>, so a
/// system that keeps work derived from them (the UI's built canvases) redoes only what changed.
/// </summary>
internal interface ITransformWatcher
{
    /// <summary>The local values of <paramref name="t"/> were set: its position alone, or its rotation or scale as well.</summary>
    void LocalChanged(Transform t, bool positionOnly);

    /// <summary><paramref name="t"/> got another parent, or a child of it came, went or changed places.</summary>
    void HierarchyChanged(Transform t);
}
