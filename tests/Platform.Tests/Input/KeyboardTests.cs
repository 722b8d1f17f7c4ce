/*
 * Feeds characters and key presses into a headless host between steps and checks what a component
 * reads in its update. Reader adds one string per update, so the entry at an index belongs to the
 * step of that number, and an empty entry means a frame without input.
 */
namespace Platform.Tests.Input;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;

public class KeyboardTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());

    public void Dispose() => _host.Dispose();

    /// <summary>What a component saw this frame: the typed text and the keys down.</summary>
    sealed class Reader : Component
    {
        public readonly List<string> frames = new();

        protected override void OnUpdate()
        {
            // Keys come out in the enum's value order, whatever order they were pressed in.
            var keys = Enum.GetValues<Key>().Where(Platform.Core.Input.GetKeyDown).Select(k => "+" + k);
            frames.Add(string.Join(" ", new[] { Platform.Core.Input.typed.ToString() }.Concat(keys)).Trim());
        }
    }

    [Fact]
    public void Typed_characters_and_keys_arrive_in_the_next_frame_only_and_in_order()
    {
        var reader = new SceneObject("reader").AddComponent<Reader>();
        _host.Type("An");
        _host.PressKey(Key.Backspace);
        _host.engine.input.TypeCharacter('\b');   // a control character is a key, not text
        _host.Type("é!");
        _host.Step();
        _host.Step();
        _host.PressKey(Key.Enter);
        // Two presses before one step show up as a single key down.
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.Equal(new[] { "Ané! +Backspace", "", "+Enter" }, reader.frames);
    }

    [Fact]
    public void More_than_a_frame_takes_is_dropped_with_one_warning()
    {
        var reader = new SceneObject("reader").AddComponent<Reader>();
        _host.Type(new string('a', InputState.MaxTypedPerFrame + 5));
        // The frame is already full, so this is dropped too, without a second warning.
        _host.Type("b");
        _host.Step();
        Assert.Equal(new string('a', InputState.MaxTypedPerFrame), reader.frames[0]);
        Assert.Single(_host.log.Messages(Platform.Diagnostics.LogLevel.Warning), m => m.Contains("characters typed in one frame"));
        // The limit counts per frame, so typing works again after the step.
        _host.Type("c");
        _host.Step();
        Assert.Equal("c", reader.frames[1]);
        // A number outside the enum is refused at the call, before any step.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.PressKey((Key)99));
    }
}
