using Kelvora.Platform.Audio;
using Kelvora.Platform.Rendering;

namespace Kelvora.Voice;

/// <summary>One message slot: the user's recording and the clip that comes with the page.</summary>
public sealed class RecordingItem
{
    /// <summary>The user's recording; filled from disk at start and replaced by each new recording.</summary>
    public AudioClip? mainSoundclip;

    /// <summary>Supplied by the scene; replaced only by a recording made with the slot's fixed status on.</summary>
    public AudioClip? fixedSoundclip;

    public Sprite? mainPicture;
}
