namespace Nature.App;

public static class Program
{
    public static int Main(string[] args) => NatureApp.Run(args);
}
