namespace Kelvora.Platform.ImageTargets;

/// <summary>The kit's image tracker: holds datasets, makes loaded ones trackable, runs and stops.</summary>
public sealed class ImageTracker
{
    private readonly TrackingKit _kit;
    private readonly List<DataSet> _active = new();

    internal ImageTracker(TrackingKit kit) => _kit = kit;

    public bool IsActive { get; private set; }

    public IReadOnlyList<DataSet> ActiveDataSets => _active;

    public DataSet CreateDataSet() => new(_kit);

    /// <summary>True when the dataset's targets can now be tracked; a dataset that is not loaded cannot.</summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        if (dataSet.Description is not { } description) return false;
        if (_active.Contains(dataSet)) return true;
        if (!_kit.Backend.SetActive(description, true)) return false;
        _active.Add(dataSet);
        return true;
    }

    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (!_active.Remove(dataSet)) return false;
        _kit.Backend.SetActive(dataSet.Description!, false);
        return true;
    }

    /// <summary>
    /// Deactivates a dataset and lets go of its targets' data: a dataset is loaded again for each
    /// scene that wants it, so one that is only deactivated would stay in memory for the whole run.
    /// </summary>
    public void DestroyDataSet(DataSet dataSet)
    {
        if (dataSet.Description is not { } description) return;
        DeactivateDataSet(dataSet);
        _kit.Backend.Release(description);
    }

    /// <summary>
    /// Has the tracker follow <paramref name="target"/> from where the library's page search saw it
    /// (<paramref name="homography"/>: its reference to camera pixels), with no search of its own, in
    /// the first frame that has it active. Called before its dataset is activated, so no frame searches first.
    /// </summary>
    public void Expect(string target, double[,] homography) => _kit.Backend.Expect(target, homography);

    /// <summary>True when the tracker runs (also when it already did).</summary>
    public bool Start()
    {
        if (IsActive) return true;
        IsActive = _kit.Backend.StartTracking();
        return IsActive;
    }

    public void Stop()
    {
        if (!IsActive) return;
        _kit.Backend.StopTracking();
        IsActive = false;
    }
}
