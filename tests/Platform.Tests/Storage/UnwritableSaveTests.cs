namespace Platform.Tests.Storage;

using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;

/// <summary>
/// Saves that cannot reach the disk, made the way they happen: a full disk (the temp file is the
/// full device), a folder where the save file or its backup should be, a read-only data folder. The game keeps its values
/// in memory, hears about it once, later saves try again, and nothing on disk is lost.
/// </summary>
public sealed class UnwritableSaveTests : IDisposable
{
    readonly HeadlessHost _host = new();
    string Save => Path.Combine(_host.dataDir, "save.json");

    public void Dispose()
    {
        ReadOnlyFolder.Undo(_host.dataDir);
        _host.Dispose();
    }

    public static TheoryData<string, string> Blocks() => new()
    {
        { "full", "the disk is full" },
        { "folder", "a folder is in the way of the save file" },
        { "backup-folder", "a folder is in the way of the save file" },
        { "read-only", "the save folder cannot be written to" },
    };

    bool _readOnly;

    void Block(string how)
    {
        switch (how)
        {
            // The game removes its own half-written temp file after a failed save; a full disk stays full.
            case "full": if (!File.Exists(Save + ".tmp")) File.CreateSymbolicLink(Save + ".tmp", "/dev/full"); break;
            case "folder": Directory.CreateDirectory(Save); break;
            case "backup-folder": Directory.CreateDirectory(Save + ".bak"); break;
            case "read-only": _readOnly = _readOnly || ReadOnlyFolder.Make(_host.dataDir); break;
        }
    }

    void Unblock(string how)
    {
        switch (how)
        {
            case "full": if (File.Exists(Save + ".tmp")) File.Delete(Save + ".tmp"); break;
            case "folder": Directory.Delete(Save); break;
            case "backup-folder": Directory.Delete(Save + ".bak"); break;
            case "read-only": ReadOnlyFolder.Undo(_host.dataDir); break;
        }
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_save_that_cannot_be_written_keeps_the_values_tells_once_and_is_retried(string how, string reason)
    {
        if (how == "full" && !File.Exists("/dev/full")) return;
        var saves = _host.engine.GetSystem<StoreSystem>();
        // A first good save, so there is something on disk to keep safe (not where a folder goes).
        if (how != "folder")
        {
            Store.SetInt("chapter", 1);
            Assert.True(Store.Save());
        }
        var before = how != "folder" ? File.ReadAllBytes(Save) : null;
        var told = new List<string>();
        saves.saveFailed += told.Add;
        Block(how);
        if (how == "read-only" && !_readOnly) return; // no way to make a folder read-only here

        Store.SetInt("chapter", 2);
        Assert.False(Store.Save());
        Block(how);
        Assert.False(Store.Save());
        Assert.Equal(new[] { reason }, told);
        Assert.Equal(reason, saves.saveProblem);
        Assert.Equal(2, Store.GetInt("chapter"));
        Assert.Single(_host.log.Messages(LogLevel.Warning), m => m.Contains("cannot save the progress", StringComparison.Ordinal));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(Save));

        Unblock(how);
        Assert.True(Store.Save());
        Assert.Null(saves.saveProblem);
        File.Copy(Save, Save + ".copy-check", overwrite: true);
        using var onDisk = KeyValueStore.Open(Save + ".copy-check");
        Assert.Equal(2, onDisk.GetInt("chapter"));
        Assert.Single(told);
    }
}
