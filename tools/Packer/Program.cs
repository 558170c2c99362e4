namespace Packer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("packer: not built yet");
        return 1;
    }
}
