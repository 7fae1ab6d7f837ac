namespace Brasshold.Engine.UI;

/// <summary>The window's drawable size in pixels, through the current engine. Origin bottom-left, y up.</summary>
public static class Screen
{
    public static int width => GameEngine.Require().screenWidth;
    public static int height => GameEngine.Require().screenHeight;
}
