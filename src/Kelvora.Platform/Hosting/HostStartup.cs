using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Hosting;

/// <summary>The start-up both hosts share: a fresh engine, sized to the screen and made current.</summary>
public static class HostStartup
{
    /// <param name="logSinks">Where the engine's lines go from its first one on.</param>
    public static Engine StartEngine(AppFolders folders, EngineSetup setup, IEnumerable<ILogSink> logSinks, int screenWidth, int screenHeight)
    {
        var engine = new Engine(folders, setup);
        foreach (var sink in logSinks) engine.AddLogSink(sink);
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        engine.MakeCurrent();
        return engine;
    }
}
