namespace Korvane.Desktop.Tests;

/// <summary>
/// Tests whose fixtures change the process's native environment (HOME for ALSA, DISPLAY for GLFW) with setenv,
/// which is not safe while another thread reads it: they never run side by side. raylib has one window per process,
/// so the window the rendering tests read back is shared by the collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NativeEnvironmentCollection : ICollectionFixture<Rendering.RenderWindow>
{
    public const string Name = "native environment";
}
