using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>A drawn UI element (an image or a text label) that can be switched on and off as a whole.</summary>
public abstract class Graphic : Component;
