using Kelvora.Platform.Logging;

namespace Kelvora.Platform.ImageTargets;

/// <summary>A dataset of image targets in the image tracker: empty when created, filled by <see cref="Load(string)"/>.</summary>
public sealed class DataSet
{
    private readonly TrackingKit _kit;

    internal DataSet(TrackingKit kit) => _kit = kit;

    public DataSetDescription? Description { get; private set; }

    public bool IsLoaded => Description is not null;

    public IReadOnlyList<string> TargetNames => Description?.Targets.Select(t => t.Name).ToArray() ?? [];

    /// <summary>
    /// Loads "NAME.xml" and "NAME.dat" from the kit's dataset folder. False when they are missing,
    /// damaged or not datasets; the reason goes to the log as an error line.
    /// </summary>
    public bool Load(string name) => Load(name, TrackingKit.DataSetFolder);

    /// <summary>Loads "NAME.xml" and "NAME.dat" from <paramref name="folder"/>: a product's own datasets, out of its bundle.</summary>
    public bool Load(string name, string folder)
    {
        if (IsLoaded) return false;
        // The name comes from scene data: it may only name a file directly inside the dataset folder.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
        {
            Log.Error($"Dataset name '{name}' is not a file name");
            return false;
        }
        var xml = Path.Combine(folder, name + ".xml");
        var description = DataSetDescription.Read(xml, out var error);
        if (description is null || !_kit.Backend.Prepare(description, out error))
        {
            Log.Error($"Dataset '{name}': {error}");
            return false;
        }
        Description = description;
        return true;
    }
}
