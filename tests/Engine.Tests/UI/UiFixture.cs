using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A test engine with one overlay canvas the size of the screen (one unit per pixel) and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly EngineRig Engine;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public readonly List<string> Journal = [];

    public UiFixture(int width = 400, int height = 300)
    {
        Engine = new EngineRig(width: width, height: height);
        Canvas = Engine.Make("Canvas").Add<Canvas>();
        Events = Engine.Make("EventSystem").Add<EventSystem>();
    }

    public UISystem Ui => UISystem.Of(Engine.Context);

    /// <summary>A child element with an image, placed by anchors, pivot, position and size.</summary>
    public RectTransform Element(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? position = null, Vector2? size = null, bool image = true)
    {
        var obj = Engine.Make(name, parent ?? Canvas.Transform);
        var rt = obj.Add<RectTransform>();
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        if (image) obj.Add<Image>();
        return rt;
    }

    /// <summary>Records the UI events an object gets as "name:Kind".</summary>
    public sealed class Recorder : Component, IUiEventReceiver
    {
        public List<string> Journal = null!;
        public HashSet<UiEventKind> Kinds = [.. Enum.GetValues<UiEventKind>().Where(k => k != UiEventKind.UpdateSelected)];
        public bool Handles(UiEventKind kind) => Kinds.Contains(kind);
        public void OnUiEvent(UiEventKind kind, UiEventData data) => Journal.Add($"{Name}:{kind}");
    }

    public Recorder Record(RectTransform rt, params UiEventKind[] kinds)
    {
        var r = rt.Owner.Add<Recorder>();
        r.Journal = Journal;
        if (kinds.Length > 0) r.Kinds = [.. kinds];
        return r;
    }

    public void Dispose() => Engine.Dispose();
}
