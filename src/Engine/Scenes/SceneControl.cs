namespace Engine.Scenes;

/// <summary>Static access to the current context's <see cref="SceneDirector"/>.</summary>
public static class SceneControl
{
    private static SceneDirector D => EngineContext.Current.Scenes;

    public static Scene Active => D.Active;
    public static int BuildCount => D.BuildCount;
    public static SceneLoad LoadAsync(int buildIndex) => D.LoadAsync(buildIndex);
    public static SceneLoad LoadAsync(string name) => D.LoadAsync(name);
}
