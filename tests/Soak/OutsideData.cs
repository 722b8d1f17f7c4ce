/*
 * Feeds the game damaged or odd outside input and checks that its story still starts. RemoteConfig
 * and DeepLinks each draw their inputs from one seeded Random, run the game once per input in a
 * folder of its own, and pass the outcome to Started, which returns a failure text or null.
 * RemoteConfig rotates through three ways of delivering the settings, one of them over http from
 * JunkServer, which must stay up until the last run is over.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Nature.Soak;

/// <summary>
/// Remote settings and app links made of junk: the settings file, the cache a run keeps of them
/// and an http reply, and launch and deferred links. The game must start its story as usual
/// (the flow's first step within a few seconds of game time), exit 0, and keep a damaged cache aside.
/// </summary>
public static class OutsideData
{
    /// <summary>
    /// At 60 frames to a second of game time this is 4 seconds; HttpFrames gives 10, enough to pass
    /// the 5 second fetch timeout and still start the story.
    /// </summary>
    const int Frames = 240;
    const int HttpFrames = 600;
    /// <summary>
    /// Limit on real time for one run, unlike the frame counts, which measure game time.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    static readonly string[] Keys = { "vn_ad_mode", "vn_ad_cooldown", "vn_ab_test", "chapterCooldown", "chapterCooldown0", "chapterCooldown1", "retryAdMode", "retryAdMode2" };

    public static Figures RemoteConfig(int seed, int scale)
    {
        var figures = new Figures("remote-config");
        var random = new Random(seed);
        int count = 45 * scale;
        // Drawn before any case runs, so text i depends on the seed alone and not on the order in
        // which cases run.
        var texts = Enumerable.Range(0, count).Select(_ => Junk(random)).ToArray();
        using var server = new JunkServer();
        Game.OnShippedContent("remote", count, (i, content, folder) =>
        {
            figures.Tried();
            var data = Path.Combine(folder, "data");
            // Made before the game starts, because the cache case plants its file in here.
            Directory.CreateDirectory(data);
            string how;
            string[] args;
            int frames = Frames;
            // The count is a multiple of 45, so each of the three ways gets an equal share, 15 at
            // scale 1.
            switch (i % 3)
            {
                case 0:
                    how = "settings file";
                    File.WriteAllBytes(Path.Combine(folder, "remote.json"), texts[i]);
                    args = new[] { "--remote-config", Path.Combine(folder, "remote.json") };
                    break;
                case 1:
                    how = "cache, offline";
                    File.WriteAllBytes(Path.Combine(data, "remote-config-cache.json"), texts[i]);
                    // Names a file that is not created here, so the planted cache is the settings
                    // text left to read.
                    args = new[] { "--remote-config", Path.Combine(folder, "no-such-file.json") };
                    break;
                default:
                    how = "http reply";
                    args = new[] { "--remote-config", server.Serve(texts[i]) };
                    // Headless frames run far ahead of the clock the reply comes by, so the
                    // fetch may time out first (5 s of game time); the story starts either way.
                    frames = HttpFrames;
                    break;
            }
            var result = Game.Run(content, Timeout, args.Concat(new[] { "--headless", "--frames", frames.ToString(), "--data-dir", data }).ToArray());
            // Starting is judged first for all three ways. Only the cache case goes on to require
            // a file kept aside, and only when the text is not a JSON object: "[]" and "42" need
            // one, "{}" does not.
            if (Started(result, data, frames) is { } failure)
                figures.Failed($"{how} {Show(texts[i])}: {failure}");
            else if (i % 3 == 1 && !ReadableConfig(texts[i]) && !Directory.GetFiles(data, "remote-config-cache.json.corrupt-*").Any())
                figures.Failed($"{how} {Show(texts[i])}: the damaged cache was not kept aside");
        });
        return figures.Done();
    }

    public static Figures DeepLinks(int seed, int scale)
    {
        var figures = new Figures("deep-links");
        var random = new Random(seed);
        int count = 30 * scale;
        var links = Enumerable.Range(0, count).Select(_ => JunkLink(random)).ToArray();
        Game.OnShippedContent("links", count, (i, content, folder) =>
        {
            figures.Tried();
            var data = Path.Combine(folder, "data");
            // Even cases go in as launch links and odd ones as deferred links, half of each.
            var option = i % 2 == 0 ? "--deeplink" : "--deferred-deeplink";
            var result = Game.Run(content, Timeout, option, links[i], "--headless", "--frames", Frames.ToString(), "--data-dir", data);
            if (Started(result, data, Frames) is { } failure) figures.Failed($"{option} {links[i]}: {failure}");
        });
        return figures.Done();
    }

    /// <summary>Null when the game exited 0 with its story started, else what happened.</summary>
    static string? Started(Game.Result result, string data, int frames)
    {
        if (result.timedOut) return "the game did not end";
        if (result.code != 0) return $"exit {result.code}: {result.stderr.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)}";
        var log = Path.Combine(data, "logs", "nature.log");
        // The log line is the proof of a start, since a run can exit 0 without having reached the
        // flow's first step.
        if (!File.Exists(log) || !File.ReadAllText(log).Contains("STARTING FUNNEL STEP", StringComparison.Ordinal))
            return $"the story did not start within {frames} frames";
        // Catches an exception that was printed but survived, which exit code 0 would hide.
        if (result.stderr.Contains("   at ", StringComparison.Ordinal)) return "a stack trace on stderr";
        return null;
    }

    /// <summary>
    /// Decides whether a cache counts as damaged. Parsing raw bytes does not skip a byte order
    /// mark, so valid JSON behind one counts as damaged too, as does nesting deeper than the
    /// parser's default limit of 64.
    /// </summary>
    static bool ReadableConfig(byte[] text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    static string Show(byte[] text)
    {
        // Cuts at 80 bytes and escapes line breaks, so a failure stays on one short line.
        var s = Encoding.UTF8.GetString(text, 0, Math.Min(text.Length, 80)).Replace("\n", "\\n").Replace("\r", "\\r");
        return $"\"{s}{(text.Length > 80 ? "..." : "")}\"";
    }

    /// <summary>A settings text an outside source might hand over: random bytes, broken or odd JSON, wrong values.</summary>
    public static byte[] Junk(Random r)
    {
        switch (r.Next(8))
        {
            case 0:
                var bytes = new byte[r.Next(0, 200)];
                r.NextBytes(bytes);
                return bytes;
            case 1:
                var whole = ValidJson(r);
                // The cut is always shorter than the whole, so at least the closing brace is lost;
                // a cut of 0 gives an empty text.
                return Encoding.UTF8.GetBytes(whole[..r.Next(whole.Length)]);
            case 2: return Encoding.UTF8.GetBytes($"{{\"{Keys[r.Next(Keys.Length)]}\": \"\\ud800\"}}");
            // At least 100 brackets open and at most 99 close, so the text is never balanced.
            case 3: return Encoding.UTF8.GetBytes(new string('[', r.Next(100, 5000)) + new string(']', r.Next(0, 100)));
            case 4: return Encoding.UTF8.GetBytes($"{{\"{Keys[r.Next(Keys.Length)]}\": {Odd(r)}, \"{Keys[r.Next(Keys.Length)]}\": {Odd(r)}}}");
            // Well-formed JSON behind a UTF-8 byte order mark.
            case 5: return new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(ValidJson(r))).ToArray();
            case 6: return Encoding.UTF8.GetBytes(new[] { "", "null", "[]", "42", "\"text\"", "{}", "{\"a\":1,\"a\":2}", "\0\0\0" }[r.Next(8)]);
            default: return Encoding.UTF8.GetBytes(ValidJson(r));
        }
    }

    static string ValidJson(Random r)
    {
        // One to five pairs. Keys are drawn independently, so the same one may appear twice with
        // different values.
        var parts = Enumerable.Range(0, r.Next(1, 6)).Select(_ => $"\"{Keys[r.Next(Keys.Length)]}\": {Odd(r)}");
        return "{" + string.Join(", ", parts) + "}";
    }

    /// <summary>
    /// Each entry is a well-formed JSON token, so the oddness lies in its type, range or
    /// characters: 1e999 is valid grammar but too large for a double. The bound of 18 must match
    /// the number of entries, or new ones are never drawn.
    /// </summary>
    static string Odd(Random r) => new[]
    {
        "\"live\"", "\"off\"", "\"zzz\"", "\"\"", "-1", "1e999", "\"-1e309\"", "\"NaN\"", "\"99999999999999999999\"", "true",
        "null", "[1, 2]", "{\"x\": 1}", "\"\\u0000\"", "\"\\udfff\"", "\"" + new string('x', 5000) + "\"", "0.5", "\"0x10\"",
    }[r.Next(18)];

    /// <summary>A launch link a click might bring: a real-looking link with broken or odd parts.</summary>
    public static string JunkLink(Random r)
    {
        string[] heads = { "nature://open", "https://example.invalid/app", "", "://", "nature:", "%%%", "nature://open?", "?" };
        string[] keys = { "utm_source", "source", "utm_campaign", "campaign", "utm_medium", "medium", "utm_creative", "creative", "", "=", "utm_source=" };
        string[] values = { "", "x", "%", "%ZZ", "%C3%28", "%F0%9F%8C%BB", "a+b", "\u00e9\u00e8", "\ud83c\udf3b", "&&", "==", new string('v', 3000), "\u202e", "%00", "\t", " " };
        var sb = new StringBuilder(heads[r.Next(heads.Length)]);
        int n = r.Next(0, 6);
        for (int i = 0; i < n; i++)
        {
            sb.Append(i == 0 ? '?' : "&;#"[r.Next(3)]);
            sb.Append(keys[r.Next(keys.Length)]);
            if (r.Next(4) > 0) sb.Append('=').Append(values[r.Next(values.Length)]);
        }
        // An empty head with no parameters would give an empty argument; a space is passed
        // instead.
        if (sb.Length == 0) sb.Append(' ');
        return sb.ToString();
    }

    /// <summary>An http server on the loopback that answers each path with the junk it was given for it.</summary>
    sealed class JunkServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Serve reads back from the started
        /// listener.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Shared between the callers of Serve and the pool threads in Answer, so it is touched
        /// only under its own lock, which also guards _next.
        /// </summary>
        readonly Dictionary<string, byte[]> _answers = new();
        readonly Thread _thread;
        int _next;

        public JunkServer()
        {
            _listener.Start();
            // A background thread does not keep the process alive while it waits for a connection.
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Serve(byte[] body)
        {
            lock (_answers)
            {
                var path = "/config" + _next++;
                // Stored before the address is returned, so no request for it can arrive too
                // early.
                _answers[path] = body;
                return $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";
            }
        }

        void Serve()
        {
            while (true)
            {
                TcpClient client;
                // Blocks until a client connects. Stopping the listener makes it throw, which is
                // how this loop ends.
                try { client = _listener.AcceptTcpClient(); }
                catch (SocketException) { return; }
                catch (ObjectDisposedException) { return; }
                // Answered on the pool, so one slow client does not hold up the others.
                ThreadPool.QueueUserWorkItem(_ => Answer(client));
            }
        }

        void Answer(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                    var request = reader.ReadLine() ?? "";
                    // Reads past the request headers up to the blank line, or to the end if the
                    // client hangs up.
                    while (!string.IsNullOrEmpty(reader.ReadLine())) { }
                    // The second word of a request line such as "GET /config3 HTTP/1.1". A path
                    // without an answer gets an empty body, still with status 200.
                    var path = request.Split(' ').ElementAtOrDefault(1) ?? "";
                    byte[] body;
                    lock (_answers) body = _answers.GetValueOrDefault(path) ?? Array.Empty<byte>();
                    // The length counts the body's raw bytes, which follow unchanged, so the http
                    // framing is correct and only the content is junk.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    stream.Write(head);
                    stream.Write(body);
                }
                catch (IOException) { }
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
