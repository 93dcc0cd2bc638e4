using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Scenes;

namespace Kelvora.Voice;

/// <summary>Holds the recordings folder: the persistent-data folder followed by "/Recordings".</summary>
[NotInContent]
public sealed class RecordingDefines : Component
{
    /// <summary>The recordings folder, without a trailing "/"; null until the component is created.</summary>
    public static string? filePath { get => SystemSettings.Running.RecordingsFolder; set => SystemSettings.Running.RecordingsFolder = value; }

    protected override void Awake() => filePath = Application.persistentDataPath + "/Recordings";
}
