namespace Korvane.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Screen_components_are_created_together_then_start_once_before_their_first_update()
    {
        var log = new List<string>();
        var host = Hosts.Started(root =>
        {
            root.Record(log, "a");
            root.AddChild("child", default).Record(log, "b");
        });

        Assert.Equal(["a.Awake", "b.Awake"], log);
        host.StepFrames(2);
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update"], log);
    }
}
