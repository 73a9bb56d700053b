namespace Korvane.Engine.Tests;

public class CurrentServicesTests
{
    private sealed record Setting(string Name);

    [Fact]
    public void Game_code_reads_the_running_host_services_and_the_previous_ones_come_back_after()
    {
        EngineServices? seenInAwake = null;
        EngineServices? seenFromOther = null;
        EngineServices? seenAfterOther = null;
        var other = Hosts.Started(_ => { });
        var host = Hosts.Started(root => root.Add<Probe>().OnUpdate = () =>
        {
            seenFromOther = other.InHost(() => EngineServices.Current);
            seenAfterOther = EngineServices.Current;
        });
        host.InHost(() => seenInAwake = EngineServices.Current);

        host.StepFrame();

        Assert.Same(host.Services, seenInAwake);
        Assert.Same(other.Services, seenFromOther);
        Assert.Same(host.Services, seenAfterOther);
        Assert.Null(EngineServices.Current);
    }

    [Fact]
    public void A_host_setting_is_carried_by_a_copy_of_the_services_and_a_missing_one_is_named()
    {
        var plain = new EngineServices();
        var set = plain.With(new Setting("server"));

        Assert.Equal("server", set.Get<Setting>().Name);
        Assert.Same(plain.MainThread, set.MainThread);
        Assert.Null(plain.Find<Setting>());
        var error = Assert.Throws<InvalidOperationException>(() => plain.Get<Setting>());
        Assert.Contains(nameof(Setting), error.Message, StringComparison.Ordinal);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }
}
