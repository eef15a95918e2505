namespace Vellora.Desktop;

/// <summary>A command line that passed every check: what the run needs, nothing left to validate.</summary>
internal sealed record LaunchSettings
{
    public required string Scene { get; init; }
    /// <summary>0 plays the saved level.</summary>
    public int TestingLevel { get; init; }
    public required int Seed { get; init; }
    public required string DataDir { get; init; }
    public required LevelTable Levels { get; init; }
    /// <summary>The full path of the --levels file, watched for edits while the game runs; null for the built-in table.</summary>
    public string? LevelsFile { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>No --window on the command line: the first window is fitted to the screen (or placed where it was
    /// last time) instead of opening at exactly <see cref="WindowWidth"/> × <see cref="WindowHeight"/>.</summary>
    public bool FitWindowToScreen { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The local ad network's fill rate, when the command line sets one.</summary>
    public double? AdsFill { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public double? DurationSeconds { get; init; }
    /// <summary>Quit once the saved level is this or higher.</summary>
    public int? UntilLevel { get; init; }
    public double? ScreenshotEverySeconds { get; init; }
    /// <summary>The render rate the headless host pretends to have; it never changes the game.</summary>
    public int Fps { get; init; } = 60;
    /// <summary>Where the run's replay goes instead of the data folder's replays/.</summary>
    public string? Record { get; init; }
    /// <summary>A replay to play back instead of a live run.</summary>
    public ReplayFile? Replay { get; init; }
}

/// <summary>What <c>vellora bench</c> measures.</summary>
internal sealed record BenchSettings
{
    /// <summary>Also measure whole frames in a real window.</summary>
    public bool Window { get; init; }
    /// <summary>Multisampling in those windows; null: the game's own setting.</summary>
    public bool? Msaa { get; init; }
    /// <summary>Measure only the resident memory of a windowed run against an empty window, for this many minutes.</summary>
    public double? FootprintMinutes { get; init; }
    /// <summary>With the footprint: play until this many levels are completed, the minutes being the most it may take.</summary>
    public int? FootprintLevels { get; init; }
}
