using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;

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

    /// <summary>The object's rect transform, or nil (logged) when it has none.</summary>
    public static RectTransform? Rect(SceneObject? go) => Piece<RectTransform>(go, nameof(Rect));
    /// <summary>The object's image, or nil (logged) when it has none.</summary>
    public static Image? Image(SceneObject? go) => Piece<Image>(go, nameof(Image));
    /// <summary>The object's raw image, or nil (logged) when it has none.</summary>
    public static RawImage? RawImage(SceneObject? go) => Piece<RawImage>(go, nameof(RawImage));
    /// <summary>The object's text, or nil (logged) when it has none.</summary>
    public static Text? Text(SceneObject? go) => Piece<Text>(go, nameof(Text));
    /// <summary>The object's scroll view, or nil (logged) when it has none.</summary>
    public static ScrollView? ScrollView(SceneObject? go) => Piece<ScrollView>(go, nameof(ScrollView));
    /// <summary>The object's canvas group, or nil (logged) when it has none; see <see cref="GroupOrAdd"/>.</summary>
    public static CanvasGroup? Group(SceneObject? go) => Piece<CanvasGroup>(go, nameof(Group));
    /// <summary>The object's canvas, or nil (logged) when it has none.</summary>
    public static Canvas? Canvas(SceneObject? go) => Piece<Canvas>(go, nameof(Canvas));
    /// <summary>The object's button, or nil (logged) when it has none.</summary>
    public static Button? Button(SceneObject? go) => Piece<Button>(go, nameof(Button));
    /// <summary>The object's first graphic (image, text, ...), or nil (logged) when it has none.</summary>
    public static Graphic? Graphic(SceneObject? go) => Piece<Graphic>(go, nameof(Graphic));

    /// <summary>The object's number of UI image glyphs.</summary>
    public static ImageNum? ImageNum(SceneObject? go) => Piece<ImageNum>(go, nameof(ImageNum));

    /// <summary>The object's polygon image (a radar chart).</summary>
    public static PolyganImage? PolyganImage(SceneObject? go) => Piece<PolyganImage>(go, nameof(PolyganImage));

    /// <summary>The object's tutorial hole mask.</summary>
    public static HoleMask? HoleMask(SceneObject? go) => Piece<HoleMask>(go, nameof(HoleMask));

    /// <summary>The object's picture-by-name list.</summary>
    public static SpriteMap? SpriteMap(SceneObject? go) => Piece<SpriteMap>(go, nameof(SpriteMap));

    /// <summary>The object's one-language sprite set.</summary>
    public static LocalizationSpriteMap? LocalizationSpriteMap(SceneObject? go) => Piece<LocalizationSpriteMap>(go, nameof(LocalizationSpriteMap));

    /// <summary>The object's endless list (to read which items are live).</summary>
    public static RecyclingList? RecyclingList(SceneObject? go) => Piece<RecyclingList>(go, nameof(RecyclingList));

    /// <summary>The canvas group of the object, added when missing (to fade a panel).</summary>
    public static CanvasGroup? GroupOrAdd(SceneObject? go) => go is { IsDestroyed: false } ? go.Get<CanvasGroup>() ?? go.Add<CanvasGroup>() : null;
}
