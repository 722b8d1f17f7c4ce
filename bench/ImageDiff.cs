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

/// <summary>
/// Puts pictures side by side at half size, in rows of <c>perRow</c>, to look at many screenshots
/// at once (before and after, level by level). Usage: nature-bench sheet OUT.png perRow A.png B.png ...
/// </summary>
public static class ContactSheet
{
    public static int Run(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var output = args[0];
        int perRow = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var files = args[2..];
        var images = files.Select(f => Raylib.LoadImage(f)).ToArray();
        int w = images.Max(i => i.Width) / 2, h = images.Max(i => i.Height) / 2;
        int rows = (images.Length + perRow - 1) / perRow;
        var sheet = Raylib.GenImageColor(perRow * (w + 4), rows * (h + 4), Color.Black);
        for (int k = 0; k < images.Length; k++)
        {
            var img = images[k];
            Raylib.ImageResize(ref img, w, h);
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, w, h), new Rectangle((k % perRow) * (w + 4), (k / perRow) * (h + 4), w, h), Color.White);
            Raylib.UnloadImage(img);
        }
        Raylib.ExportImage(sheet, output);
        Raylib.UnloadImage(sheet);
        return 0;
    }
}
