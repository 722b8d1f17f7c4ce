namespace Nature.Bench;

using Raylib_cs;

/// <summary>
/// Compares two pictures pixel by pixel (the before and after screenshots of a level): how many
/// pixels differ and by how much at most. Usage: nature-bench imgdiff A.png B.png [more pairs...]
/// </summary>
public static class ImageDiff
{
    public static int Run(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        int worst = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var a = Raylib.LoadImage(args[i]);
            var b = Raylib.LoadImage(args[i + 1]);
            try
            {
                if (a.Width != b.Width || a.Height != b.Height)
                {
                    Console.WriteLine($"{Path.GetFileName(args[i])}: sizes differ ({a.Width}x{a.Height} and {b.Width}x{b.Height})");
                    worst = Math.Max(worst, 255);
                    continue;
                }
                long differ = 0;
                int most = 0;
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = Raylib.GetImageColor(a, x, y);
                        var q = Raylib.GetImageColor(b, x, y);
                        int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                        if (d > 0) differ++;
                        most = Math.Max(most, d);
                    }
                worst = Math.Max(worst, most);
                Console.WriteLine($"{Path.GetFileName(args[i])}: {differ} of {a.Width * a.Height} pixels differ, by at most {most}");
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        return worst == 0 ? 0 : 1;
    }
}
