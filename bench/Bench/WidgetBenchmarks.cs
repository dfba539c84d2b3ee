using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Shaping;
using Engine.UI;
using Engine.UI.Widgets;

namespace Bench;

/// <summary>
/// The endless list: one frame (list sync, UI update and draw) of a 10,000-row list scrolled by one
/// row a frame, against the same frame with the list standing still. And the Arabic shaper on a
/// paragraph of 1,000 characters against a plain reverse of the same text.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WidgetBenchmarks
{
    private const float Row = 30;
    private const int Rows = 10_000;

    private EngineContext _context = null!;
    private UISystem _ui = null!;
    private RecyclingList _list = null!;
    private RectTransform _content = null!;
    private readonly MeshReadingGraphics _graphics = new(800, 600, everything: false);
    private string[] _labels = null!;
    private float _direction = 1;
    private string _paragraph = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(graphics: _graphics);
        using var _ = _context.MakeCurrent();
        _ui = UISystem.Of(_context);
        _ui.DefaultFont = Font.TryLoad(UiBenchmarks.FontFile());
        var canvas = _context.World.Create("canvas").Add<Canvas>();
        var board = _context.World.Create("board", canvas.Transform);
        board.Add<RectTransform>().SizeDelta = new Vector2(300, 600);
        board.Add<Image>();
        var view = board.Add<ScrollView>();
        view.Horizontal = false;
        _content = _context.World.Create("content", board.Transform).Add<RectTransform>();
        view.Content = _content;
        var template = _context.World.Create("row", board.Transform);
        template.Add<RectTransform>();
        template.Add<Text>().FontSize = 16;
        template.SetActive(false);
        _list = board.Add<RecyclingList>();
        _list.Template = template.Get<RectTransform>();
        _list.ItemSize = Row;
        _labels = new string[Rows];
        for (var i = 0; i < Rows; i++) _labels[i] = "Player " + (i + 1);
        _list.ItemFilled = (item, i) => item.Owner.Get<Text>()!.Value = _labels[i];
        _list.SetCount(Rows, 0);
        // Warm: one pass over the first rows builds the glyphs and the item pool.
        for (var f = 0; f < 40; f++) ScrollFrame();
        StaticFrame();

        var words = "\u0645\u0631\u062D\u0628\u0627 \u0628\u0627\u0644\u0644\u0627\u0639\u0628\u064A\u0646 Level 12 \u0641\u064A \u0627\u0644\u0645\u0631\u062D\u0644\u0629 ";
        _paragraph = string.Concat(Enumerable.Repeat(words, 1000 / words.Length + 1))[..1000];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("List")]
    public void StaticFrame()
    {
        _list.Sync();
        _ui.Update();
        _ui.Draw(_graphics);
    }

    [Benchmark, BenchmarkCategory("List")]
    public void ScrollFrame()
    {
        // Back and forth over the whole list, one row a frame.
        var y = _content.AnchoredPosition.Y + _direction * Row;
        if (y > (Rows - 30) * Row || y < 0) _direction = -_direction;
        _content.AnchoredPosition = new Vector2(0, Math.Clamp(y, 0, (Rows - 30) * Row));
        StaticFrame();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Arabic")]
    public string ReverseParagraph()
    {
        var a = _paragraph.ToCharArray();
        Array.Reverse(a);
        return new string(a);
    }

    [Benchmark, BenchmarkCategory("Arabic")]
    public string ShapeParagraph() => ArabicShaper.Shape(_paragraph);
}
