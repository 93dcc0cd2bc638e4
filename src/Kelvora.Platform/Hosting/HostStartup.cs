namespace Kelvora.Platform;

/// <summary>The start-up both hosts share: the engine's asset loaders in place, then a fresh engine made current.</summary>
public static class HostStartup
{
    public static Engine StartEngine(AppFolders folders, int screenWidth, int screenHeight)
    {
        SceneAssets.Install();
        var engine = new Engine(folders);
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        engine.MakeCurrent();
        return engine;
    }
}
