namespace Engine.Scenes;

/// <summary>
/// Somewhere scenes come from besides the build list and registered files, e.g. loaded asset
/// bundles. <see cref="Read"/> runs off the main thread and must not touch scene objects.
/// </summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>Reads and parses the scene; throws on failure.</summary>
    SceneDocument Read(string sceneName);
}
