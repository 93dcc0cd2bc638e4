using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// The two calls the AR scene makes of the tracking kit: initialise it when the scene starts, and
/// enable its camera component once the product's content is in place. The tracking kit installs
/// its own; until it does, these only record that they were asked, so the scene runs without one.
/// </summary>
public static class ARTrackingKit
{
    private static readonly Action RecordInitialise = () => Initialised = true;
    private static readonly Action RecordCameraEnabled = () => CameraEnabled = true;

    public static Action Initialise { get; set; } = RecordInitialise;

    public static Action EnableCamera { get; set; } = RecordCameraEnabled;

    /// <summary>Whether the recording stand-in was asked to initialise.</summary>
    public static bool Initialised { get; private set; }

    /// <summary>Whether the recording stand-in was asked to enable the camera.</summary>
    public static bool CameraEnabled { get; private set; }

    static ARTrackingKit() => StaticState.Register(() =>
    {
        Initialised = false;
        CameraEnabled = false;
    });
}
