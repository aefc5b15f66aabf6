namespace Kerbside.Platform.Render;

/// <summary>Draws every live canvas over the 3D picture. Called by the window host once per frame.</summary>
public static class UiRenderer
{
    public static void Draw(int screenWidth, int screenHeight) { }
}
