namespace Korvane.Desktop.Tests;

/// <summary>
/// Tests whose fixtures change the process's native environment (HOME for ALSA, DISPLAY for GLFW) with setenv,
/// which is not safe while another thread reads it: they never run side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NativeEnvironmentCollection
{
    public const string Name = "native environment";
}
