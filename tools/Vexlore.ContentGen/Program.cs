namespace Vexlore.ContentGen;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("content generator: nothing to generate yet");
        return 0;
    }
}
