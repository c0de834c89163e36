namespace Rookery.Engine.Rendering;

/// <summary>Scene-wide lighting terms the backend applies.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.35f, 0.36f, 0.4f);
    public Color BackgroundColor { get; set; } = new(0.12f, 0.13f, 0.16f);
}

/// <summary>Rendering quality levels; games step through them and the backend reads the current one.</summary>
public sealed class QualitySettings
{
    public sealed record Level(string Name, int ShadowMapSize, int AntiAliasing, bool Shadows);

    private int _current = 2;

    public IReadOnlyList<Level> Levels { get; } =
    [
        new("Low", 1024, 0, false),
        new("Medium", 2048, 2, true),
        new("High", 4096, 4, true),
    ];

    public IReadOnlyList<string> Names => Levels.Select(l => l.Name).ToArray();

    public int CurrentLevel
    {
        get => _current;
        set
        {
            var clamped = Math.Clamp(value, 0, Levels.Count - 1);
            if (clamped == _current) return;
            _current = clamped;
            LevelChanged?.Invoke(clamped);
        }
    }

    public Level Current => Levels[_current];

    /// <summary>The game's own shadows switch, on top of the level's.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    public bool ShadowsActive => ShadowsEnabled && Current.Shadows;

    /// <summary>Whether the window was opened with multisampling (fixed for its life); null before there is a window.</summary>
    public bool? WindowMultisampling { get; set; }

    /// <summary>True when the current level wants other multisampling than the window has: a restart applies it.</summary>
    public bool MultisamplingNeedsRestart => WindowMultisampling is { } window && window != Current.AntiAliasing > 0;

    public event Action<int>? LevelChanged;
}
