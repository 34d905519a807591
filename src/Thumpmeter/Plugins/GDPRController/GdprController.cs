using Thumpmeter.Platform.Core;

namespace GDPRController;

/// <summary>A marker a scene may carry beside the consent plugin; it has no fields and does nothing.</summary>
public sealed class GdprController : Component
{
}
