using Nature.TestSupport;

namespace Game.Tests.Flow;

using Platform.Content;
using Platform.Hosting;

/// <summary>
/// The view steps of the story as authored in the flow scene: each names a view template that
/// loads, a chat names one of its threads and a reward offer one of its rewards, so no step
/// shows an empty phone or an empty stage.
/// </summary>
public class StoryViewTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_view_step_of_the_story_names_a_view_and_something_in_it_to_show()
    {
        var views = StoryContent.ReadChapters(_host.engine).SelectMany(c => c.steps).OfType<LoadViewTask>().Where(v => v.enabled).ToList();
        Assert.NotEmpty(views);
        foreach (var step in views)
        {
            var folder = string.IsNullOrEmpty(step.resourceFolder.value) ? LoadViewTask.DEFAULT_FOLDER : step.resourceFolder.value;
            var path = folder + "/" + step.viewId;
            var template = _host.engine.resources.LoadTemplate(path);
            var view = template?.GetComponent<ViewTaskManager>();
            Assert.True(view != null, $"{step.summary}: no view template with a view task at {path}");
            string parameter = step.viewVariable.value ?? "";
            if (view is ChatView chat)
            {
                int thread = SceneTaskManager.ParseInt(parameter, 0);
                Assert.True(thread >= 0 && thread < chat.rootThreads!.childCount, $"{step.summary}: the chat has no thread {thread}");
                Assert.NotNull(chat.rootThreads.GetChild(thread).sceneObject.GetComponent<ChatThread>());
            }
            if (template!.GetComponent<RewardHandler>() is { } offer)
                Assert.True(offer.rewardModels!.children.Any(m => m.sceneObject.name == parameter), $"{step.summary}: the offer has no reward '{parameter}'");
        }
    }
}
