namespace Brasshold.Platform;

/// <summary>How one video of the second video network ended.</summary>
public enum VideoShowResult { Failed, Skipped, Finished }
