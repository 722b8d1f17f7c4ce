/*
 * Covers start-up without a usable window in two ways. The first test calls NatureApp.Run in this
 * process and hands it a window step that throws, then looks at the exit code, the message, the
 * engine and the save file. The second starts the real program against OnceDisplay, which relays a
 * single connection to the Xvfb server held by VirtualDisplay and then disappears, so the start-up
 * check succeeds and the later opening of the window fails. Both work in a temporary folder that
 * is deleted afterwards.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Nature.App.Tests;

using Platform.Core;
using Platform.Raylib;
using Platform.Storage;

/// <summary>Start-up when no window can be opened: a clean exit 1 with a message, never a crash.</summary>
public sealed class WindowStartTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps runs at the same time out of each other's folders.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nature-window-" + Guid.NewGuid().ToString("N"));
    string content => Path.Combine(_dir, "content");
    string data => Path.Combine(_dir, "data");

    public WindowStartTests()
    {
        // The smallest content the first test starts with: one start scene holding one label.
        // Creating the scenes folder creates its parents as well, so game.yaml can be written
        // next.
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "game.yaml"), "startScene: start\nscenes:\n  start: scenes/start.yaml\n");
        File.WriteAllText(Path.Combine(content, "scenes", "start.yaml"), "objects:\n  - name: Text\n    components:\n      - type: ScreenLabel\n        text: hello\n");
    }

    public void Dispose()
    {
        // A folder that is still in use stays behind rather than turning a finished test into a
        // failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_window_that_cannot_be_opened_ends_the_start_with_code_1_and_a_message_and_leaves_the_save_alone()
    {
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "save.json");
        // The store is saved and disposed before its bytes are read, so the comparison at the end
        // starts from a finished file.
        using (var earlier = KeyValueStore.Open(save))
        {
            earlier.SetInt("nature.flow.c", 1);
            earlier.Save();
        }
        var before = File.ReadAllBytes(save);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Engine? seen = null;

        // The last argument takes the place of opening the window. It keeps the engine it is given
        // before throwing, so the test can see afterwards that Run disposed it although the window
        // step failed.
        int code = NatureApp.Run(new[] { "--frames", "5", "--data-dir", data }, stdout, stderr, () => content,
            (engine, _) =>
            {
                seen = engine;
                throw new WindowUnavailableException("could not open a window: cannot connect to the display :9");
            });

        Assert.Equal(ExitCodes.Failure, code);
        var said = stderr.ToString();
        Assert.Contains("could not open a window: cannot connect to the display :9; run with --headless to play without a window", said);
        // Stack trace lines begin with "   at ", so this shows that the player gets a message and
        // not a raw exception dump.
        Assert.DoesNotContain("   at ", said);
        Assert.True(seen!.isDisposed);
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    /// <summary>
    /// The real program on a display that answers the start-up check and is gone a moment later,
    /// as a virtual display that is being stopped or started again is: the window library gives up,
    /// and the program must end with code 1 and say why instead of crashing (code 139).
    /// </summary>
    [Fact]
    public async Task A_display_that_goes_away_after_the_check_ends_the_program_with_code_1_not_a_crash()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return; // needs a virtual X display
        using var server = VirtualDisplay.Start();
        // Declared after the server and so disposed before it; the relay goes away while the
        // display it forwards to is still up.
        using var vanishing = new OnceDisplay(server.number);

        var app = Path.Combine(AppContext.BaseDirectory, "nature.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { app, "--frames", "3", "--data-dir", data }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = ":" + vanishing.number;
        start.WorkingDirectory = _dir;
        using var process = Process.Start(start)!;
        // Both streams are read from the start. If they were read only after the exit, a child
        // that filled a pipe would block on writing and never end.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // After 60 s the token cancels the wait, which throws, so a program that hangs fails the
        // test instead of stalling the run.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await process.WaitForExitAsync(timeout.Token);
        var said = await stderr + await stdout;

        // Without this connection the program would have met a display that was missing from the
        // beginning, which is a different case from the one tested here.
        Assert.True(vanishing.accepted == 1, "the start-up check never reached the display");
        // Compared as one pair so that a failure shows the exit code next to whether the message
        // was found; a segmentation fault would show as 139, which is 128 + signal 11.
        Assert.Equal((1, true), (process.ExitCode, said.Contains($"could not open a window: the display did not answer (X11: Failed to open display :{vanishing.number}); run with --headless to play without a window")));
    }

    /// <summary>An Xvfb server on a free display number.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        readonly Process _process;

        VirtualDisplay(Process process, int number) => (_process, this.number) = (process, number);

        public int number { get; }

        public static VirtualDisplay Start()
        {
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1 the server picks a free display number itself and writes it to
            // standard output once it is ready.
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // The handler drops the text, but reading must go on: a full error pipe would block
            // the server.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Blocks until the number arrives, so the caller gets a display that can already be
            // connected to. Null means the output closed first, as when the server quits at once.
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start");
            return new VirtualDisplay(process, int.Parse(line.Trim()));
        }

        public void Dispose()
        {
            try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>
    /// A display that lets one connection through to a real server and then is gone: its socket
    /// is removed once the first client (the start-up check) has connected.
    /// </summary>
    sealed class OnceDisplay : IDisposable
    {
        readonly Socket _listener;
        readonly string _path;
        readonly Thread _thread;
        /// <summary>
        /// Written by the relay thread and read by the test, hence Interlocked and Volatile. Accept
        /// is called once, so the value is 0 or 1.
        /// </summary>
        int _accepted;

        public OnceDisplay(int target)
        {
            // Tries 600 to 899 and takes the first number with neither a socket nor a lock file;
            // for 600 these are X600 and .X600-lock. First throws if all are taken.
            number = Enumerable.Range(600, 300).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            _path = $"/tmp/.X11-unix/X{number}";
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _listener.Bind(new UnixDomainSocketEndPoint(_path));
            _listener.Listen(1);
            _thread = new Thread(() =>
            {
                Socket client;
                // Dispose closes the listener, which ends a wait for a client that never came; the
                // thread then simply returns.
                try { client = _listener.Accept(); }
                catch (SocketException) { return; }
                catch (ObjectDisposedException) { return; }
                Interlocked.Increment(ref _accepted);
                // The listener and its path go before any byte is relayed. The client cannot get
                // an answer to its check earlier than that, so its next connection is sure to find
                // the display gone.
                _listener.Close();
                File.Delete(_path);
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                server.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{target}"));
                // Both directions have to run at once, because either side may wait for the other
                // to speak. The sockets are disposed only after both pumps have ended.
                var up = Task.Run(() => Pump(client, server));
                Pump(server, client);
                up.Wait();
                client.Dispose();
                server.Dispose();
            })
            { IsBackground = true };
            _thread.Start();
        }

        public int number { get; }
        public int accepted => Volatile.Read(ref _accepted);

        static void Pump(Socket from, Socket to)
        {
            var buffer = new byte[8192];
            try
            {
                int n;
                while ((n = from.Receive(buffer)) > 0) to.Send(buffer, n, SocketFlags.None);
                // Receive gives 0 when the sender has finished. Passing that on closes one
                // direction only, so replies still on their way the other way get through.
                to.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _listener.Dispose();
            // Deleting a file that is already gone is no error, so this works whether or not a
            // client ever connected.
            try { File.Delete(_path); } catch (IOException) { }
        }
    }
}
