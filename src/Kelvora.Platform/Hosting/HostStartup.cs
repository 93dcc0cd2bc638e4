namespace Kelvora.Platform;

/// <summary>The start-up both hosts share: a fresh engine, sized to the screen and made current.</summary>
public static class HostStartup
{
    public static Engine StartEngine(AppFolders folders, EngineSetup setup, int screenWidth, int screenHeight)
    {
        var engine = new Engine(folders, setup);
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        engine.MakeCurrent();
        return engine;
    }
}
