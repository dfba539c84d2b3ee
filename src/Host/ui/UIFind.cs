using Engine.Core;
using Engine.UI;

/// <summary>
/// How scripts reach the UI pieces of a scene object. Asking for a piece the object lacks logs an
/// error naming the object and gives nil.
/// </summary>
public static class UIFind
{
    private static T? Piece<T>(SceneObject? go, string what) where T : Component
    {
        if (go is null || go.IsDestroyed)
        {
            XDebug.LogError($"UIFind.{what}: no scene object given.");
            return null;
        }
        var c = go.Get<T>();
        if (c is null) XDebug.LogError($"UIFind.{what}: \"{go.Name}\" has no {typeof(T).Name}.");
        return c;
    }

    /// <summary>The first active object of that name.</summary>
    public static SceneObject? Named(string name) => string.IsNullOrEmpty(name) ? null : SceneObject.Find(name);

    public static RectTransform? Rect(SceneObject? go) => Piece<RectTransform>(go, nameof(Rect));
    public static Image? Image(SceneObject? go) => Piece<Image>(go, nameof(Image));
    public static RawImage? RawImage(SceneObject? go) => Piece<RawImage>(go, nameof(RawImage));
    public static Text? Text(SceneObject? go) => Piece<Text>(go, nameof(Text));
    public static ScrollView? ScrollView(SceneObject? go) => Piece<ScrollView>(go, nameof(ScrollView));
    public static CanvasGroup? Group(SceneObject? go) => Piece<CanvasGroup>(go, nameof(Group));
    public static Canvas? Canvas(SceneObject? go) => Piece<Canvas>(go, nameof(Canvas));
    public static Button? Button(SceneObject? go) => Piece<Button>(go, nameof(Button));
    public static Graphic? Graphic(SceneObject? go) => Piece<Graphic>(go, nameof(Graphic));

    /// <summary>The canvas group of the object, added when missing (to fade a panel).</summary>
    public static CanvasGroup? GroupOrAdd(SceneObject? go) => go is { IsDestroyed: false } ? go.Get<CanvasGroup>() ?? go.Add<CanvasGroup>() : null;
}
