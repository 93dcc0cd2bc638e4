namespace Kelvora.Content;

/// <summary>One file the download manager asked for: where it goes, where it comes from, and whether it arrived.</summary>
public sealed class QueueType
{
    public string PathToSave { get; set; } = "";

    /// <summary>The full address; the key of the entry.</summary>
    public string Url { get; set; } = "";

    public bool CompletedFlag { get; set; }
}
