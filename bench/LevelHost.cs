namespace Nature.Bench;

using Platform.Hosting;

/// <summary>A headless engine with one level opened on its own in the level scene, as "nature --level ID" does.</summary>
static class LevelHost
{
    public static HeadlessHost Open(string levelId)
    {
        var host = new HeadlessHost();
        LevelSceneManager._p_id = levelId;
        LevelSceneManager._p_progress = 0;
        host.LoadScene("level");
        return host;
    }
}
