namespace PawsAndArrows.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Paws & Arrows");
        return 0;
    }
}
