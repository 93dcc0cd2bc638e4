/*
 * Start launches one routine that logs device names, requests microphone authorization and waits
 * for the answer without blocking the frame.
 */
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;

namespace Kelvora.Voice;

/// <summary>Asks for microphone authorization when its scene starts and logs the answer.</summary>
public sealed class PermissionRequester : Component
{
    protected override void Start() => StartRoutine(RequestMicrophone());

    private IEnumerator<Wait> RequestMicrophone()
    {
        foreach (var name in Microphone.devices) Log.Info("Name: " + name);
        var answer = Microphone.RequestAuthorization();
        yield return Wait.Until(answer);
        // The text depends on authorization alone, so "not found" can follow a list of devices
        // logged above.
        Log.Info(Microphone.HasAuthorization ? "Microphone found" : "Microphone not found");
    }
}
