namespace Kalvoren.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/Kalvoren.Bench -- <benchmark>");
        return 0;
    }
}
