using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame of a canvas of 1,000 images in a grid and 300 texts in a column, against replaying the
/// same draw calls (recorded once) through the same backend: unchanged, and with one image moved
/// each frame. The backend reads every vertex of every call, as an upload would.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private readonly MeshReadingGraphics _graphics = new(1334, 750, everything: true);
    private EngineContext _context = null!;
    private UISystem _ui = null!;
    private MeshDraw[] _recorded = null!;
    private RectTransform _moving = null!;
    private int _frame;

    /// <summary>The sample game's CJK font, found above the benchmark's folder.</summary>
    internal static string FontFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", "NotoSansSC-Subset.otf");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("game/fonts/NotoSansSC-Subset.otf");
    }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(graphics: _graphics);
        using var _ = _context.MakeCurrent();
        _ui = UISystem.Of(_context);
        _ui.DefaultFont = Font.TryLoad(FontFile());
        var canvas = _context.World.Create("canvas").Add<Canvas>();
        var gridObj = _context.World.Create("grid", canvas.Transform);
        var grid = gridObj.Add<RectTransform>();
        grid.AnchorMin = Vector2.Zero;
        grid.AnchorMax = new Vector2(0.6f, 1);
        grid.SizeDelta = Vector2.Zero;
        var g = gridObj.Add<GridLayoutGroup>();
        g.CellSize = new Vector2(18, 18);
        g.Spacing = new Vector2(2, 2);
        for (var i = 0; i < 1000; i++)
        {
            var cell = _context.World.Create("cell" + i, gridObj.Transform);
            cell.Add<RectTransform>();
            cell.Add<Image>().Color = new Color(i % 7 / 7f, 0.5f, 1, 1);
            if (i == 500) _moving = cell.Get<RectTransform>()!;
        }
        var colObj = _context.World.Create("column", canvas.Transform);
        var col = colObj.Add<RectTransform>();
        col.AnchorMin = new Vector2(0.6f, 0);
        col.AnchorMax = Vector2.One;
        col.SizeDelta = Vector2.Zero;
        colObj.Add<VerticalLayoutGroup>().ControlChildWidth = true;
        for (var i = 0; i < 300; i++)
        {
            var t = _context.World.Create("text" + i, colObj.Transform);
            t.Add<RectTransform>().SizeDelta = new Vector2(100, 2.5f);
            var text = t.Add<Text>();
            text.FontSize = 12;
            text.Value = "第 " + i + " 行 line";
        }
        // Moved elements sit in a layout group, so move one outside it instead.
        var loose = _context.World.Create("loose", canvas.Transform);
        _moving = loose.Add<RectTransform>();
        _moving.SizeDelta = new Vector2(40, 40);
        loose.Add<Image>();

        _ui.Update();
        var recorder = new RecordingGraphics(1334, 750);
        _ui.Draw(recorder);
        _recorded = [.. recorder.Current.Where(c => c.Kind == DrawKind.Mesh).Select(c => new MeshDraw
        {
            Texture = c.Texture,
            Vertices = c.Vertices,
            Indices = c.Indices,
            Clip = c.Clip,
        })];
        // Four corners for each image and for each of the seven or more glyphs of each text.
        if (_recorded.Sum(m => m.Vertices.Length) < (1001 + 300 * 7) * 4)
            throw new InvalidOperationException("The canvas did not build every element.");
    }

    [Benchmark(Baseline = true)]
    public void ReplayRecorded()
    {
        foreach (var m in _recorded) _graphics.DrawMesh(m);
    }

    [Benchmark]
    public void UnchangedFrame()
    {
        _ui.Update();
        _ui.Draw(_graphics);
    }

    [Benchmark]
    public void OneElementMoved()
    {
        _moving.AnchoredPosition = new Vector2(++_frame & 63, 0);
        _ui.Update();
        _ui.Draw(_graphics);
    }
}
