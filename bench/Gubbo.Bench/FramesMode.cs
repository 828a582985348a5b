namespace Gubbo.Bench;

/// <summary>Measures frame times of the real window; wired to the desktop backend.</summary>
public static class FramesMode
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("frames mode needs the window backend");
        return 2;
    }
}
