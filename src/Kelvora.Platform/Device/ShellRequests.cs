namespace Kelvora.Platform.Device;

/// <summary>Hands addresses and app launches to the desktop; the desktop host runs them with xdg-open.</summary>
public interface IOsShell
{
    /// <summary>Opens an address in the system's handler for it; false when nothing could open it.</summary>
    bool OpenUrl(string url);

    /// <summary>Starts an installed app by its identifier; false when it is not installed.</summary>
    bool LaunchApp(string appId);
}

/// <summary>The requests an app makes of its shell: open addresses, start apps, quit.</summary>
public sealed class ShellRequests
{
    public IOsShell? Shell { get; set; }

    /// <summary>Answers whether a camera can be opened; hosts replace it with their camera sources' answer.</summary>
    public ICameraAvailability Cameras { get; set; } = new AlwaysAvailable();

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    // Every host has a camera source of some kind: the virtual desk or scripted frames.
    private sealed class AlwaysAvailable : ICameraAvailability
    {
        public bool CanOpenCamera() => true;
    }
}
