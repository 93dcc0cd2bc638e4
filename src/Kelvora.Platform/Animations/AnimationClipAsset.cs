using System.Numerics;
using System.Text.Json;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Animations;

/// <summary>
/// Lets scene files set clip fields either inline or by naming a clip file among their assets
/// ("clips/recoil.json"); both use the same form:
/// <code>{ "name": "recoil", "loop": false, "keys": [ { "time": 0, "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1] } ] }</code>
/// Rotations are Euler degrees [x, y, z] or a quaternion [x, y, z, w]; a key may leave any channel out.
/// </summary>
public static class AnimationClipAsset
{
    internal static object Read(JsonElement value, SceneBuildContext context)
    {
        var where = $"{context.Source}: {context.CurrentPath}";
        if (value.ValueKind == JsonValueKind.Object) return Parse(value, where);
        if (value.ValueKind != JsonValueKind.String) throw new SceneDataException($"{where}: a clip is an object or the name of a clip file.");
        var name = value.GetString()!;
        var path = context.ResolveAsset(name) ?? throw new SceneDataException($"{where}: no animation clip asset '{name}'.");
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, BundleFormat.MaxEntryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{where}: clip '{name}' cannot be read: {e.Message}");
        }
        using var document = SceneBuilder.Parse(text, $"{where}: clip '{name}'");
        var clip = Parse(document.RootElement, $"{where}: clip '{name}'");
        if (clip.name.Length == 0) clip.name = Path.GetFileNameWithoutExtension(name);
        return clip;
    }

    /// <summary>Reads a clip object; anything it does not know is an error naming <paramref name="where"/>.</summary>
    public static AnimationClip Parse(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new SceneDataException($"{where}: a clip is an object.");
        var clip = new AnimationClip();
        try
        {
            foreach (var p in value.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": clip.name = p.Value.GetString() ?? ""; break;
                    case "loop": clip.loop = p.Value.GetBoolean(); break;
                    case "keys":
                        foreach (var key in p.Value.EnumerateArray()) clip.keys.Add(ParseKey(key, where));
                        break;
                    default: throw new SceneDataException($"{where}: a clip has no field '{p.Name}'.");
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new SceneDataException($"{where}: cannot read the clip ({e.Message})");
        }
        return clip;
    }

    private static AnimationKey ParseKey(JsonElement value, string where)
    {
        var key = new AnimationKey();
        foreach (var p in value.EnumerateObject())
        {
            var v = p.Value;
            // A channel set to null is left out, as in any other field that takes null.
            if (v.ValueKind == JsonValueKind.Null && p.Name is ("position" or "rotation" or "scale")) continue;
            switch (p.Name)
            {
                case "time": key.time = v.GetSingle(); break;
                case "position": key.position = Vector(v); break;
                case "scale": key.scale = Vector(v); break;
                case "rotation":
                    key.rotation = v.GetArrayLength() == 4
                        ? Quaternion.Normalize(new Quaternion(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle()))
                        : MathUtil.FromEulerDegrees(Vector(v));
                    break;
                default: throw new SceneDataException($"{where}: a key has no field '{p.Name}'.");
            }
        }
        return key;
    }

    private static Vector3 Vector(JsonElement v) =>
        v.GetArrayLength() == 3 ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()) : throw new FormatException("expected [x, y, z]");
}
