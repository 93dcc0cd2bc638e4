using System.Diagnostics;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Logging;
using Kelvora.Platform.UI;
using Kelvora.Voice;

namespace Kelvora.Tests;

/// <summary>
/// The app's voice-message demo scene, from the real assets folder, on a headless host with a
/// data folder of its own and the microphone a test gives. Ten frames make a second.
/// </summary>
internal sealed class VoiceScene : IDisposable
{
    private readonly bool _ownsData;

    public VoiceScene(IMicrophoneBackend? microphone = null, string? dataDir = null, Action<string>? beforeStart = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("kelvora-voice-").FullName;
        Host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = AssetsPath, DataDir = DataDir, FrameTime = 0.1f });
        if (microphone is not null) AudioDevices.Microphone = microphone;
        Directory.CreateDirectory(RecordingsFolder);
        beforeStart?.Invoke(RecordingsFolder);
        Assert.True(Host.LoadScene("VoiceDemo"), string.Join("\n", Host.Captured.Errors));
        Manager = RecordingManager.instance!;
        Store = InitializeSoundClips.instance!;
    }

    public static string AssetsPath { get; } = FindAssets();

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public CapturedLog Log => Host.Captured;

    public RecordingManager Manager { get; }

    public InitializeSoundClips Store { get; }

    public string RecordingsFolder => Path.Combine(DataDir, "data", "Recordings");

    public string MessageFile(int n) => Path.Combine(RecordingsFolder, $"msg_{n}.wav");

    public GameObject Find(string path) => ScriptTargets.FindPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    public Button Button(string path) => Find(path).GetComponent<Button>()!;

    public Button PagePlay => Button("/Canvas/VoicePanel/PageClip/PlayButton");
    public Button MessagePlay => Button("/Canvas/VoicePanel/MyMessage/PlayButton");
    public Button MessageRecord => Button("/Canvas/VoicePanel/MyMessage/RecordButton");
    public string Label => Find("/Canvas/VoicePanel/ProgressPopup/ProgressFrame/ProgressLabel").GetComponent<Text>()!.text;

    public string Icon(Button button) => button.GetComponent<Image>()!.sprite!.Texture.Name;

    /// <summary>
    /// Runs frames until the store has read the message files in the background and enabled the
    /// panels, then one more so the controls have taken their state.
    /// </summary>
    public void StartUp()
    {
        Assert.True(Host.StepUntilBackground(() => Store.isInitialized, TimeSpan.FromSeconds(60)), "the message files were not read");
        Host.Step();
    }

    /// <summary>Presses record, lets the microphone run for <paramref name="frames"/> frames and presses again.</summary>
    public void Record(int frames)
    {
        MessageRecord.Press();
        Host.StepFrames(frames);
        MessageRecord.Press();
    }

    /// <summary>Runs a command-line tool the tests rely on (sox, espeak-ng) and returns what it printed.</summary>
    public static string Run(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("the repository's assets folder was not found");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsData)
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
