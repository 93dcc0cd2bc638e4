using Kelvora.Platform.Core;

namespace Kelvora.Tests.Content;

/// <summary>A component that runs the download routines, as the AR scene's components do.</summary>
public sealed class RoutineOwner : Component;
