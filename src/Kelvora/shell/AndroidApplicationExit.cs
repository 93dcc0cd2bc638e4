using Kelvora.Platform;

namespace Kelvora;

/// <summary>What the back key (Escape) does in this scene: quit the app, go back to a scene, or nothing.</summary>
public sealed class AndroidApplicationExit : Component
{
    public bool directExitApp;
    public bool directExitToScene;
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
