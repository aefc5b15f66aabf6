namespace Kerbside;

public static class Program
{
    public static int Main(string[] args) => Platform.Render.Preview.PreviewProgram.Run(args);
}
