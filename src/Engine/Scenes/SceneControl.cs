namespace Engine.Scenes;

/// <summary>Static access to the current context's <see cref="SceneDirector"/>.</summary>
public static class SceneControl
{
    private static SceneDirector D => EngineContext.Current.Scenes;

    /// <summary>The scene new objects join (the one loaded last).</summary>
    public static Scene Active => D.Active;
    /// <summary>The number of scenes build.json lists.</summary>
    public static int BuildCount => D.BuildCount;
    /// <summary>Starts loading the scene at a build index; it replaces the loaded scenes at the end of the frame it is read in. An index with no scene fails the load (its Error says why). Yield the result in a routine to wait for it.</summary>
    public static SceneLoad LoadAsync(int buildIndex) => D.LoadAsync(buildIndex);
    /// <summary>Starts loading a scene by name; it replaces the loaded scenes at the end of the frame it is read in.</summary>
    public static SceneLoad LoadAsync(string name) => D.LoadAsync(name);
}
