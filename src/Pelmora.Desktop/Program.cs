namespace Pelmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Pelmora desktop host: not wired yet.");
        return 0;
    }
}
