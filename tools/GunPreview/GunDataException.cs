namespace Brasshold.Tools.GunPreview;

// A fault of the tool's own inputs (a missing drawing, an unknown part); the gun files' faults are
// the game's DataAssetException.
internal sealed class GunDataException(string message) : Exception(message);
