using System.Collections;

namespace Korvane.Engine.Tests;

/// <summary>Writes every call it gets, tagged with its name, into a shared log.</summary>
internal sealed class Recorder : Component
{
    public List<string> Log { get; set; } = [];

    public string Tag { get; set; } = "";

    public Func<Recorder, IEnumerator>? RoutineOnStart { get; set; }

    protected override void Awake() => Log.Add(Tag + ".Awake");

    protected override void Start()
    {
        Log.Add(Tag + ".Start");
        if (RoutineOnStart is not null)
        {
            StartRoutine(RoutineOnStart(this));
        }
    }

    protected override void Update() => Log.Add(Tag + ".Update");

    protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");

    protected override void OnApplicationQuit() => Log.Add(Tag + ".Quit");

    protected override void OnApplicationPause(bool paused) => Log.Add(Tag + ".Pause:" + paused);

    protected override void OnApplicationFocus(bool hasFocus) => Log.Add(Tag + ".Focus:" + hasFocus);
}

internal static class Hosts
{
    /// <summary>A host with one screen "Main" built by <paramref name="build"/>, started.</summary>
    public static HeadlessHost Started(Action<ScreenObject> build, ScreenRegistry? extra = null)
    {
        var screens = extra ?? new ScreenRegistry();
        screens.Add("Main", () =>
        {
            var root = new ScreenObject("Main", new Rect(0, 0, 1280, 720));
            build(root);
            return root;
        });
        var host = new HeadlessHost(new EngineServices(), screens);
        host.Start("Main");
        return host;
    }

    public static Recorder Record(this ScreenObject obj, List<string> log, string tag)
    {
        var recorder = obj.Add<Recorder>();
        recorder.Log = log;
        recorder.Tag = tag;
        return recorder;
    }
}
