namespace Vuvuzod.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("vuvuzod: the desktop host is not built yet");
        return 1;
    }
}
