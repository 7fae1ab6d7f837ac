namespace Brasshold.Desktop.Host;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public string? language { get; init; }
    public string? dataDir { get; init; }
    public bool testMode { get; init; }
    public int frames { get; init; }
    public string? screenshot { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public string? scene { get; init; }
    /// <summary>Folder to film one shot of every gun into (the gun viewer starts; the app exits when done).</summary>
    public string? shotReel { get; init; }

    /// <summary>Frames that would show nothing new are not drawn (off only for measuring the draw).</summary>
    public bool rest { get; init; } = true;
}
