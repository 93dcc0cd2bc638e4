using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UserInput;

namespace Kelvora.Shell;

/// <summary>What the back key (Escape) does in this scene: quit the app, go back to a scene, or nothing.</summary>
public sealed class AndroidApplicationExit : Component
{
    /// <summary>The back key quits the app.</summary>
    public bool directExitApp;
    /// <summary>The back key loads the scene named in sceneName (when it does not quit the app).</summary>
    public bool directExitToScene;
    /// <summary>The scene the back key goes to.</summary>
    public string sceneName = "";

    protected override void Update()
    {
        if (directExitApp)
        {
            if (Input.GetKeyDown(Key.Escape)) Application.Quit();
        }
        else if (directExitToScene && Input.GetKeyDown(Key.Escape))
        {
            SceneLoader.LoadScene(sceneName);
        }
    }
}
