using Kelvora.Platform.Media;

namespace Corvelle.Desktop.Share;

/// <summary>The desktop's share sheet: the share dialog with what Linux desktops can do with a file.</summary>
internal sealed class DesktopShareSheet(ShareActions actions) : IShareSheet
{
    public void Show(ShareRequest request) => ShareDialog.Open(request, actions);
}
