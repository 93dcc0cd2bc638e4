/*
 * Answers reads from a dictionary in memory, which is filled from the file on first use. A set, or
 * a delete that removes something, changes the dictionary first and then writes all of it back
 * through AtomicFile. The file is not read again after that, so an edit made to it meanwhile goes
 * unseen and the next save replaces it. The static class forwards to the store of the current
 * engine.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Files;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Storage;

/// <summary>
/// Texts and integers kept across runs in one JSON file, rewritten atomically on each change.
/// A file that cannot be read is reported once and treated as empty.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// 4,194,304 bytes; a larger file raises an IOException in RegularFile, which Load handles like
    /// any unreadable file.
    /// </summary>
    private const long MaxFileBytes = 4 << 20;

    private readonly string _path;
    /// <summary>
    /// Null until the first access through Values; an empty dictionary means loaded, so a failed
    /// load is not tried again.
    /// </summary>
    private Dictionary<string, JsonNode?>? _values;

    public Preferences(string path) => _path = path;

    private Dictionary<string, JsonNode?> Values => _values ??= Load();

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue value && value.TryGetValue(out string? s) ? s : defaultValue;

    /// <summary>
    /// A value of another kind gives the default, not a conversion: a stored "5" or 1.5 reads as
    /// defaultValue, though HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue value && value.TryGetValue(out int i) ? i : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    private void Set(string key, JsonNode value)
    {
        Values[key] = value;
        Save();
    }

    private void Save()
    {
        var obj = new JsonObject();
        // A JsonNode can have only one parent, so copies go into the object and the dictionary's
        // own nodes stay free for the next save.
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, so this run still sees it and the next save writes it
            // again.
            Log.Error($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private Dictionary<string, JsonNode?> Load()
    {
        var values = new Dictionary<string, JsonNode?>();
        if (!File.Exists(_path)) return values;
        try
        {
            // Valid JSON with another root, such as [1], joins the parse failures in the catch
            // below.
            if (JsonNode.Parse(RegularFile.ReadAllText(_path, MaxFileBytes)) is not JsonObject obj)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in obj) values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} is unreadable and was ignored: {e.Message}");
            values.Clear();
        }
        return values;
    }
}

/// <summary>The running engine's preferences store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so the store follows Engine.Current.
    /// </summary>
    private static Preferences Store => Engine.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
