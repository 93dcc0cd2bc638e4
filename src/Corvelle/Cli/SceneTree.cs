/*
 * Builds a plain-text listing from the engine's loaded scenes: a header line for each scene, then
 * one indented line per object, returned as one string.
 */
using System.Text;
using Kelvora.Platform.Core;

namespace Corvelle.Cli;

/// <summary>A listing of the loaded scenes' objects: path, active flag and components.</summary>
internal static class SceneTree
{
    public static string Describe(Engine engine)
    {
        var text = new StringBuilder();
        foreach (var scene in engine.LoadedScenes)
        {
            // A scene with no root objects gets no header either, so the result can be empty.
            if (scene.RootObjects.Count == 0) continue;
            text.AppendLine($"scene {scene.Name}");
            foreach (var o in scene.AllObjects())
            {
                var components = string.Join(", ", o.Components.Select(c => c.GetType().Name));
                // The flag is the object's own: a child marked active may still sit under an
                // inactive parent.
                text.AppendLine($"  {o.Transform.Path} [{(o.ActiveSelf ? "active" : "inactive")}] {components}");
            }
        }
        return text.ToString();
    }
}
