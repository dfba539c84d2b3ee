using Engine.Logging;

namespace Engine.Rendering;

/// <summary>One entry of the quality table: what a level switches on.</summary>
public sealed record QualityLevel(string Name, int AntiAliasing = 0, bool ImageEffects = true, bool Shadows = true);

/// <summary>
/// The game's table of quality levels and the one in use. The Player or a game can replace the
/// table; the default has six levels, the lowest without effects or shadows.
/// </summary>
public sealed class QualityLevels
{
    private QualityLevel[] _levels =
    [
        new("Lowest", 0, ImageEffects: false, Shadows: false),
        new("Low", 0, ImageEffects: false, Shadows: true),
        new("Medium", 0),
        new("High", 2),
        new("Higher", 4),
        new("Highest", 8),
    ];

    private int _index = 3;

    /// <summary>Raised with the new index when the level changes.</summary>
    public event Action<int>? Changed;

    public IReadOnlyList<QualityLevel> Levels => _levels;

    public int Index => _index;

    public QualityLevel Current => _levels[_index];

    public IEnumerable<string> Names => _levels.Select(l => l.Name);

    /// <summary>Replaces the table; the current index is kept when it still exists, else the last level is used.</summary>
    public void SetTable(IReadOnlyList<QualityLevel> levels, int? index = null)
    {
        if (levels is null || levels.Count == 0) throw new ArgumentException("The quality table needs at least one level.", nameof(levels));
        _levels = [.. levels];
        Set(index ?? Math.Min(_index, _levels.Length - 1));
    }

    /// <summary>Selects a level; an index outside the table is clamped into it with a warning.</summary>
    public void Set(int index)
    {
        var clamped = Math.Clamp(index, 0, _levels.Length - 1);
        if (clamped != index) Log.Warning($"Quality level {index} is not in the table of {_levels.Length}; using {clamped}.");
        if (clamped == _index) return;
        _index = clamped;
        Changed?.Invoke(clamped);
    }
}

/// <summary>The current context's quality table, for scripts and components.</summary>
public static class QualitySettings
{
    private static QualityLevels Levels => EngineContext.Current.Rendering.Quality;

    /// <summary>The index of the quality level in use.</summary>
    public static int GetQualityLevel() => Levels.Index;

    /// <summary>Selects a quality level by index; an index outside the table is clamped into it with a warning.</summary>
    public static void SetQualityLevel(int index) => Levels.Set(index);

    /// <summary>The names of the quality levels, by index.</summary>
    public static string[] Names => [.. Levels.Names];

    /// <summary>The quality level in use.</summary>
    public static QualityLevel Current => Levels.Current;
}
