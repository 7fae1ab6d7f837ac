/*
 * Names the edge, top or bottom, that CreateBanner takes.
 */
namespace Brasshold.Platform;

public enum AdPosition { Top, Bottom }
