using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;

namespace Kelvora.Voice;

/// <summary>
/// The message slots. Before its first frame it loads every message file an earlier run saved
/// ("msg_N.wav" for N from 1 to <see cref="numberOfMessages"/>) into the main clip of slot N,
/// then enables the objects that depend on the slots.
/// </summary>
[NotInContent]
public sealed class InitializeSoundClips : Component
{
    public static InitializeSoundClips? instance { get => Singleton<InitializeSoundClips>.Instance; set => Singleton<InitializeSoundClips>.Instance = value; }

    /// <summary>The highest message number looked for on disk.</summary>
    public int numberOfMessages = 1;

    /// <summary>Objects kept inactive until loading is complete.</summary>
    public List<GameObject> objectsToEnable = new();

    /// <summary>The slots; the entry at position N is the slot of message N.</summary>
    public List<RecordingItem> recordingItems = new();

    public bool isInitialized;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var folder = RecordingDefines.filePath!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(File.Exists(folder)
                ? $"The recordings folder {folder} cannot be made: a file has that name. Voice messages are off."
                : $"The recordings folder {folder} cannot be made ({e.Message}). Voice messages are off.");
            return;
        }
        foreach (var o in objectsToEnable) o.SetActive(false);
        StartRoutine(LoadClips(folder));
        if (numberOfMessages == 1) Log.Info("Please set the number of messages to record.");
    }

    /// <summary>
    /// Loads the message files of <paramref name="path"/> into their slots, one file after the other
    /// in the order the folder lists them. All matching files are read at once in the background,
    /// so a file whose read has already finished costs no extra frame.
    /// </summary>
    public IEnumerator<Wait> LoadClips(string path)
    {
        Log.Info("LoadClips() from " + path);
        var files = Directory.GetFiles(path).Select(f => path + "/" + System.IO.Path.GetFileName(f)).ToArray();
        var reads = new Dictionary<string, AudioFileRequest>();
        foreach (var file in files)
            if (MessageNumberOf(path, file) > 0) reads[file] = AudioFileRequest.GetAudioClip("file://" + file);

        foreach (var file in files)
        {
            Log.Info(file);
            Log.Info(path + "/msg_" + numberOfMessages + ".wav");
            var n = MessageNumberOf(path, file);
            if (n == 0) continue;
            var request = reads[file];
            if (!request.IsDone) yield return Wait.Until(request);
            Log.Info("www: " + request);
            if (request.Error is not null)
            {
                // The slot keeps what it had: a file we cannot read must not empty it.
                Log.Error("ERROR: " + request.Error);
                continue;
            }
            recordingItems[n].mainSoundclip = request.Clip;
            Log.Info("Loaded: " + file);
        }

        isInitialized = true;
        foreach (var o in objectsToEnable) o.SetActive(true);
    }

    /// <summary>N when the file is exactly the folder followed by "/msg_N.wav" for N from 1 to the number of messages, else 0.</summary>
    private int MessageNumberOf(string path, string file)
    {
        for (var n = 1; n <= numberOfMessages; n++)
            if (string.Equals(file, path + "/msg_" + n + ".wav", StringComparison.Ordinal)) return n;
        return 0;
    }
}
